using System.Collections;
using System.Xml.Linq;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Events;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Rendering;
using PebbleTown.Platform.UI;
using PebbleTown.Platform.Video;

namespace PebbleTown.Services;

/// <summary>
/// The video form of the cross-promotion feed: a random trailer of the maker's games from a list
/// on the feed host, with the game's name; a tap opens its store page. No scene places it, and its
/// list address is empty, so it never asks for anything and stays hidden.
/// </summary>
public sealed class MoreAppsVideo : Behaviour, IPointerClickHandler
{
    /// <summary>Appended to the store links of the video form.</summary>
    public const string VIDEO_REF = "&referrer=utm_source%3DZumi-SorbelDezi-video";

    /// <summary>Largest video list accepted.</summary>
    public const long MaxListBytes = 256 * 1024;

    public sealed class URL
    {
        public string AppName = "";
        public string VideoLink = "";
        public string AppLink = "";
    }

    /// <summary>The list's address; empty: no request, nothing shows.</summary>
    public string videoXmlUrl = KeltPluginConfig.VIDEO_XML_URL;

    public VideoPlayer? screen;
    public RawImage? imageObj;
    public Text? gameText;
    public RenderTexture? vidTexture;
    [NonSerialized] public List<URL> urls = new();
    [NonSerialized] public int currentPlaying = -1;
    [NonSerialized] public XDocument? xmlDoc;
    public string ReferalID = "";

    /// <summary>
    /// Turns a video link into something the player can play; null or a throw means it cannot take
    /// that link. The game's player plays only its own packed clips, so by default no link is taken.
    /// </summary>
    [NonSerialized] public Func<string, VideoClip?> clipForLink = _ => null;

    protected override void Start()
    {
        gameText = GetComponentInChildren<Text>(includeInactive: true);
        imageObj = GetComponentInChildren<RawImage>(includeInactive: true);
        screen = GetComponentInChildren<VideoPlayer>(includeInactive: true);
        ShowChildren(false);
        screen?.GameObject.SetActive(true);
        if (imageObj != null) imageObj.Color = new Color(0f, 0f, 0f, 0f);
        var device = GameContext.For(Host)?.Device;
        if (device != null && device.Reachability != NetworkReachability.NotReachable) StartRoutine(DownloadXML());
        else ShowChildren(false);
    }

    public IEnumerator DownloadXML()
    {
        var web = GameContext.For(Host)?.Web;
        if (string.IsNullOrWhiteSpace(videoXmlUrl) || web == null)
        {
            Log.Info("MoreAppsVideo: no video list address; nothing to show");
            yield break;
        }
        var request = web.GetText(videoXmlUrl.Trim(), maxBytes: MaxListBytes);
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            if (!request.Succeeded)
            {
                Log.Info(request.Error ?? "error");
                yield break;
            }
            xmlDoc = SafeXml.Parse(request.Text, "the video list", MaxListBytes);
        }
        finally
        {
            request.Dispose();
        }
        GetContents();
        Prepare();
    }

    public void GetContents()
    {
        urls = new List<URL>();
        var root = xmlDoc?.Root;
        if (root == null || root.Name.LocalName != "LOAD") return;
        foreach (var link in root.Elements("Link"))
        {
            urls.Add(new URL
            {
                AppName = link.Attribute("AppName")?.Value ?? "",
                VideoLink = link.Attribute("VideoLink")?.Value ?? "",
                AppLink = (link.Attribute("AppLink")?.Value ?? "") + VIDEO_REF,
            });
        }
    }

    /// <summary>Picks a random entry the player can take; entries it cannot take are dropped.</summary>
    public void Prepare()
    {
        while (true)
        {
            if (urls.Count == 0)
            {
                Log.Info("Ganda XML");
                currentPlaying = -1;
                return;
            }
            var index = Host.Random.Range(0, urls.Count);
            var entry = urls[index];
            try
            {
                if (gameText != null) gameText.Content = entry.AppName;
                var clip = clipForLink(entry.VideoLink) ?? throw new InvalidOperationException("the player cannot take " + WebAddress.ForLog(entry.VideoLink));
                if (screen == null) throw new InvalidOperationException("no video player");
                screen.Clip = clip;
                screen.Prepare();
                currentPlaying = index;
                return;
            }
            catch (Exception e)
            {
                Log.Info("VideoLink error");
                Log.Info("MoreAppsVideo: " + e.Message);
                urls.RemoveAt(index);
            }
        }
    }

    protected override void Update()
    {
        if (screen == null || !screen.IsPrepared || currentPlaying < 0) return;
        ShowChildren(true);
        if (imageObj != null)
        {
            imageObj.Color = new Color(1f, 1f, 1f, 1f);
            imageObj.Texture = vidTexture;
        }
        screen.RenderMode = VideoRenderMode.RenderTexture;
        screen.TargetTexture = vidTexture?.Target;
        screen.Play();
    }

    public void OnPointerClick(PointerEventData eventData) => OpenCurrent();

    /// <summary>Opens the store page of the video shown; only http and https addresses open.</summary>
    public bool OpenCurrent()
    {
        if (currentPlaying < 0 || currentPlaying >= urls.Count) return false;
        return KeltPluginConfig.OpenAddress(urls[currentPlaying].AppLink, "MoreAppsVideo", Host);
    }

    /// <summary>Does nothing: the video form starts on its own.</summary>
    public void DisplayMoreAppsVideo()
    {
    }

    public IEnumerator DownloadAndDisplayMoreAppsVideo()
    {
        yield break;
    }

    private void ShowChildren(bool show)
    {
        foreach (var child in Transform.Children.ToList()) child.GameObject.SetActive(show);
    }
}
