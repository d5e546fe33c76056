namespace PebbleTown.Services;

/// <summary>A thumbnail record of the older, prioritised feed layout; nothing fills it today.</summary>
public sealed class XmlContent
{
    public int priority;
    public float scale;
    public string align = "";
    public string buttonDownloadLink = "";
    public string buttonClickLink = "";

    public override string ToString() =>
        "priority = " + priority.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " scale = " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " align = " + align + " button = " + buttonDownloadLink + " click = " + buttonClickLink;
}

/// <summary>A bottom-row record of the older feed layout; nothing fills it today.</summary>
public sealed class XmlContentBottom
{
    public string buttonDownloadLink = "";
    public string buttonClickLink = "";

    public override string ToString() => "button = " + buttonDownloadLink + " click = " + buttonClickLink;
}
