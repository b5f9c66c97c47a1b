/// <summary>The parameter object of a custom event, filled pair by pair.</summary>
public interface ICustomEventParameters
{
    void Add(string key, string value);
}
