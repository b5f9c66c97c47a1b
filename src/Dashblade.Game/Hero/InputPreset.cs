using System.Globalization;
using System.Text;

namespace Dashblade;

/// <summary>One timing-bar input: how long the sweep takes in real seconds and the widths of its good sections, left to right.</summary>
public class InputPreset
{
    public float time = 1f;
    public float[] sections = { 0.3f };

    /// <summary>The form the log shows: "1s [0.3]".</summary>
    [NonSerialized] private string described;
    [NonSerialized] private float describedTime;
    [NonSerialized] private float[] describedSections;

    /// <summary>The same text as <see cref="ToString"/>, made again only when the values have changed.</summary>
    public string Describe()
    {
        if (described == null || describedTime != time || !SameSections())
        {
            described = ToString();
            describedTime = time;
            describedSections = sections == null ? null : (float[])sections.Clone();
        }
        return described;
    }

    private bool SameSections()
    {
        if (sections == null || describedSections == null) return sections == describedSections;
        return sections.AsSpan().SequenceEqual(describedSections);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(time.ToString(CultureInfo.InvariantCulture)).Append("s [");
        if (sections != null)
        {
            for (int i = 0; i < sections.Length; i++)
            {
                if (i > 0) sb.Append("; ");
                sb.Append(sections[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        return sb.Append(']').ToString();
    }
}
