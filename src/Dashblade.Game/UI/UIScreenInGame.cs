namespace Dashblade;

/// <summary>The screen shown while playing: the finish's tap hint and the tutorial finger live here.</summary>
public class UIScreenInGame : UIScreen
{
    public GameObject uiTapHint;
    public GameObject uiTutorFinger;

    public override void Show()
    {
        uiTapHint.SetActive(false);
        uiTutorFinger.SetActive(false);
    }
}
