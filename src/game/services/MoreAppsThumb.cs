using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using PebbleTown.Core.Startup;
using PebbleTown.Platform.Animation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.UI;

namespace PebbleTown.Services;

/// <summary>One thumbnail of the cross-promotion list: its picture and the store page it opens.</summary>
public sealed class XML_Scroll
{
    public string Imagelink = "";
    public string ImageClicklink = "";
}

/// <summary>
/// The home screen's strip of the maker's other games. The version text and the list come from the
/// file host of the stored "MoreApps_Host" (none set: nothing is asked and the strip stays hidden);
/// the list and the pictures are cached in "MoreApps/" of the data folder and fetched again only
/// when the version text changes or a file is missing.
/// </summary>
public sealed class MoreAppsThumb
{
    public const string VersionKey = "version";
    public const string DefaultVersion = "0.0";
    public const string MoreAppsFolder = "MoreApps";
    public const string XmlFolder = MoreAppsFolder + "/XmlForThumbs";
    public const string ThumbsFolder = MoreAppsFolder + "/ThumbsCache";
    public const string XmlFileName = "moreApps.xml";
    public const string StripStateIn = "In";

    /// <summary>Largest list accepted; a real one is a few kilobytes.</summary>
    public const long MaxListBytes = 256 * 1024;

    /// <summary>Largest version text accepted.</summary>
    public const long MaxVersionBytes = 1024;

    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };

    private readonly GameHost? _host;
    private readonly List<CpuTexture> _textures = new();
    private List<GameObject> _buttons = new();

    public GameObject? content_scroll;
    public GameObject? contentCanvas_scroll;
    public XDocument? xmlDoc;
    public List<XML_Scroll> xmlContents_scroll = new();
    public bool versionIncreased;
    public Routine? moreAppsCoroutine;
    public int buildIndex;

    public MoreAppsThumb(GameHost? host = null)
    {
        _host = host ?? GameHost.Current;
        var data = Context?.Data;
        if (data == null)
        {
            Log.Warning("MoreAppsThumb: no data folder; the feed has no cache and stays off");
            return;
        }
        LocalMoreAppsPath = Path.Combine(data.Root, MoreAppsFolder);
        XMLForThumbsPath = Path.Combine(LocalMoreAppsPath, "XmlForThumbs");
        ThumbsCachePath = Path.Combine(LocalMoreAppsPath, "ThumbsCache");
        if (!Files!.DirectoryExists(MoreAppsFolder)) Files.CreateFolder(MoreAppsFolder);
    }

    public string LocalMoreAppsPath { get; } = "";
    public string XMLForThumbsPath { get; } = "";
    public string ThumbsCachePath { get; } = "";

    /// <summary>The "MoreApps" buttons of the current strip that are still alive.</summary>
    public IReadOnlyList<GameObject> Buttons => _buttons.Where(b => Obj.IsAlive(b)).ToList();

    private GameContext? Context => GameContext.For(_host);
    private DataFiles? Files => Context?.Data.Files;

    /// <summary>
    /// Starts this visit's feed on the game manager (so it is not tied to the home screen's objects).
    /// Without a host setting, or without a game manager or web client, the panel stays hidden and
    /// nothing is asked.
    /// </summary>
    public void DisplayMoreAppsThumb_Scroll(GameObject? content, GameObject? contentCanvas, int sceneBuildIndex)
    {
        StopFeed();
        ReleaseStrip();
        content_scroll = content;
        contentCanvas_scroll = contentCanvas;
        buildIndex = sceneBuildIndex;
        HidePanel();
        var ctx = Context;
        var hostAddress = KeltPluginConfig.Setting(KeltPluginConfig.MoreAppsHostKey, _host);
        if (hostAddress.Length == 0)
        {
            Log.Info("MoreApps: no feed host is set; the strip stays hidden");
            return;
        }
        if (ctx?.Web == null || Files == null)
        {
            Log.Info("MoreApps: no web client or data folder; the strip stays hidden");
            return;
        }
        var manager = GameManager.instance;
        if (manager == null)
        {
            Log.Warning("MoreApps: no game manager to run the feed on; the strip stays hidden");
            return;
        }
        moreAppsCoroutine = manager.StartRoutine(DownloadAndDisplayThumb_Scroll());
    }

    /// <summary>Stops this visit's feed routine; what it has shown stays.</summary>
    public void StopFeed()
    {
        var routine = moreAppsCoroutine;
        moreAppsCoroutine = null;
        if (routine != null && routine.IsRunning) routine.Stop();
    }

    /// <summary>Frees the strip's pictures; called when the home screen goes.</summary>
    public void ReleaseStrip()
    {
        foreach (var button in _buttons)
            if (Obj.IsAlive(button)) Obj.Destroy(button);
        _buttons = new List<GameObject>();
        foreach (var texture in _textures) texture.Release();
        _textures.Clear();
    }

    /// <summary>Opens the store page with the game's referrer tag; only http and https addresses open.</summary>
    public bool OpenLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("MoreApps: a thumbnail without a link; nothing opens");
            return false;
        }
        return KeltPluginConfig.OpenAddress(url.Trim() + KeltPluginConfig.MORE_APP_BANNER_REF, "MoreApps", _host);
    }

    /// <summary>
    /// A thumbnail's tap: the home screen's links are for grown-ups, so the parental gate asks first
    /// and only a pass opens the store page.
    /// </summary>
    public void OpenLinkPastTheGate(string? url)
    {
        var ui = PluginManager.Instance?.UI;
        if (ui == null)
        {
            Log.Warning("MoreApps: no dialog service for the parental gate; the link stays shut");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) OpenLink(url);
        }, false);
    }

    /// <summary>Whether the folder holds the file; a missing folder is created (and holds nothing).</summary>
    public bool IsFilePresent(string fileToSearch, string directory)
    {
        if (Directory.Exists(directory)) return File.Exists(directory + "/" + fileToSearch);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e)
        {
            Log.Warning($"MoreApps: cannot create {directory}: {e.Message}");
        }
        return false;
    }

    /// <summary>
    /// The cache file name of a picture address: the text after its last "/" when that is a plain
    /// file name, else a hash of the whole address with its picture extension, so nothing lands
    /// outside the cache folder.
    /// </summary>
    public static string CacheFileName(string? imageLink)
    {
        var link = imageLink ?? "";
        var name = link[(link.LastIndexOf('/') + 1)..];
        if (IsPlainFileName(name)) return name;
        return Hash(link) + CheckedExtension(link);
    }

    // ---- the feed routine ----

    public IEnumerator DownloadAndDisplayThumb_Scroll()
    {
        yield return DownloadData();
        yield return DownloadXmlContents();
        if (!StripAlive()) yield break;
        HidePanel();
        yield return DownloadSpriteAndDisplay_Scroll();
    }

    public IEnumerator DownloadData()
    {
        yield return IsVersionIncreased();
        if (versionIncreased) ClearCache();
        yield return DownloadXmlData();
    }

    public IEnumerator IsVersionIncreased()
    {
        versionIncreased = false;
        var ctx = Context;
        var web = ctx?.Web;
        if (ctx == null || web == null) yield break;
        var request = web.GetText(KeltPluginConfig.OnHost(KeltPluginConfig.Setting(KeltPluginConfig.MoreAppsHostKey, _host), KeltPluginConfig.VERSION_PATH),
            maxBytes: MaxVersionBytes);
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            if (!request.Succeeded)
            {
                Log.Info("Error");
                yield break;
            }
            var text = request.Text;
            var stored = ctx.Settings.GetString(VersionKey, DefaultVersion);
            Log.Info("versionInfo = " + text + " currentVersion = " + stored);
            if (text == stored) yield break;
            Log.Info("version not matched - download xml");
            ctx.Settings.SetString(VersionKey, text);
            ctx.Settings.Save();
            versionIncreased = true;
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator DownloadXmlData()
    {
        var files = Files;
        var web = Context?.Web;
        if (files == null || web == null) yield break;
        var listPath = XmlFolder + "/" + XmlFileName;
        if (IsFilePresent(XmlFileName, XMLForThumbsPath))
        {
            var cached = files.TryReadBytes(listPath, out var bytes) ? Parse(bytes, listPath) : null;
            if (cached != null)
            {
                xmlDoc = cached;
                yield break;
            }
            // Kept aside, so it is fetched again rather than failing on every visit.
            files.KeepAside(listPath, "the cached thumbnail list does not parse");
        }
        var request = web.GetText(KeltPluginConfig.OnHost(KeltPluginConfig.Setting(KeltPluginConfig.MoreAppsHostKey, _host), KeltPluginConfig.XML_PATH),
            maxBytes: MaxListBytes);
        try
        {
            yield return new WaitUntil(() => request.IsDone);
            if (!request.Succeeded)
            {
                Log.Info("Error");
                yield break;
            }
            var parsed = Parse(request.Bytes, "the downloaded thumbnail list");
            if (parsed == null)
            {
                Log.Warning("MoreApps: the downloaded list does not parse; it is not cached");
                yield break;
            }
            files.CreateFolder(XmlFolder);
            if (!files.WriteBytes(listPath, request.Bytes)) Log.Warning("MoreApps: the list could not be cached; it is asked for again next time");
            xmlDoc = parsed;
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator DownloadXmlContents()
    {
        xmlContents_scroll = new List<XML_Scroll>();
        var root = xmlDoc?.Root;
        if (root != null && root.Name.LocalName == "LOAD")
        {
            foreach (var bottom in root.Elements("Icon").Elements("Bottom"))
            {
                var image = bottom.Attribute("Imagelink")?.Value;
                var click = bottom.Attribute("ImageClicklink")?.Value;
                if (string.IsNullOrWhiteSpace(image) || string.IsNullOrWhiteSpace(click))
                {
                    // One incomplete entry would otherwise blank the whole strip until the next version.
                    Log.Warning("MoreApps: a list entry without \"Imagelink\" or \"ImageClicklink\" is skipped");
                    continue;
                }
                xmlContents_scroll.Add(new XML_Scroll { Imagelink = image.Trim(), ImageClicklink = click.Trim() });
            }
        }
        yield return null;
    }

    public IEnumerator DownloadSpriteAndDisplay_Scroll()
    {
        var files = Files;
        var web = Context?.Web;
        if (files == null || web == null) yield break;
        foreach (var entry in xmlContents_scroll.ToList())
        {
            if (!StripAlive()) yield break;
            var fileName = CacheFileName(entry.Imagelink);
            if (IsFilePresent(fileName, ThumbsCachePath))
            {
                DisplaySingleThumb(fileName, entry.ImageClicklink);
                continue;
            }
            var request = web.GetImage(entry.Imagelink, maxBytes: WebRequests.StandardImageMaxBytes);
            try
            {
                yield return new WaitUntil(() => request.IsDone);
                if (!request.Succeeded)
                {
                    Log.Info("error = " + request.Error);
                    yield break;
                }
                if (!CpuTexture.TryDecodeImage(request.Bytes, out var texture, fileName))
                {
                    // Not cached, so a bad picture on the host is not kept on disk visit after visit.
                    Log.Warning($"MoreApps: the thumbnail {fileName} does not decode; skipped");
                    continue;
                }
                files.CreateFolder(ThumbsFolder);
                if (!files.WriteBytes(ThumbsFolder + "/" + fileName, request.Bytes))
                    Log.Warning($"MoreApps: {fileName} could not be cached; it is downloaded again next time");
                if (!StripAlive())
                {
                    texture.Release();
                    yield break;
                }
                Show(texture, fileName, entry.ImageClicklink);
            }
            finally
            {
                request.Dispose();
            }
        }
    }

    /// <summary>
    /// Adds one thumbnail button under the strip's content and shows the panel. A cached file that
    /// does not decode is kept aside (so it is fetched again next time) and nothing is added.
    /// </summary>
    public bool DisplaySingleThumb(string fileName, string url)
    {
        var files = Files;
        if (files == null || !StripAlive()) return false;
        var path = ThumbsFolder + "/" + fileName;
        if (!files.TryReadBytes(path, out var bytes) || !CpuTexture.TryDecodeImage(bytes, out var texture, fileName))
        {
            Log.Warning($"MoreApps: the thumbnail {fileName} does not decode; skipped");
            files.KeepAside(path, "the thumbnail does not decode");
            return false;
        }
        Show(texture, fileName, url);
        return true;
    }

    private void Show(CpuTexture texture, string fileName, string url)
    {
        _textures.Add(texture);
        var sprite = Sprite.Create(texture, new Vector2(0f, 1f), Sprite.DefaultPixelsPerUnit, fileName);

        var thumb = new MoreAppsButton(content_scroll!.Transform);
        _buttons.Add(thumb.GameObject);
        thumb.Button.OnClick.RemoveAllListeners();
        thumb.Button.OnClick.AddListener(() => OpenLinkPastTheGate(url));
        thumb.Image.Enabled = true;
        thumb.Image.Sprite = sprite;
        var scale = thumb.GameObject.Transform.LocalScale;
        thumb.GameObject.Transform.LocalScale = new Vector3(1f, 1f, scale.Z);
        thumb.Rect.Pivot = new Vector2(0f, 0.5f);

        var panel = contentCanvas_scroll!;
        panel.SetActive(true);
        panel.GetComponent<Animator>()?.Play(StripStateIn);
    }

    /// <summary>A thumbnail's object: a new "MoreApps" object with an image and a button.</summary>
    public sealed class MoreAppsButton
    {
        public MoreAppsButton(Transform parent)
        {
            GameObject = new GameObject("MoreApps");
            Rect = GameObject.AddComponent<RectTransform>();
            GameObject.Transform.SetParent(parent, false);
            Image = GameObject.AddComponent<Image>();
            Button = GameObject.AddComponent<Button>();
        }

        public GameObject GameObject { get; }
        public RectTransform Rect { get; }
        public Image Image { get; }
        public Button Button { get; }
    }

    // ---- helpers ----

    private bool StripAlive() => Obj.IsAlive(content_scroll) && Obj.IsAlive(contentCanvas_scroll);

    private void HidePanel()
    {
        if (Obj.IsAlive(contentCanvas_scroll)) contentCanvas_scroll.SetActive(false);
    }

    /// <summary>Empties the cache: every folder under "MoreApps" goes with what it holds.</summary>
    private void ClearCache()
    {
        var files = Files;
        if (files == null) return;
        foreach (var folder in files.ListFolders(MoreAppsFolder)) files.DeleteFolder(folder, recursive: true);
    }

    private static XDocument? Parse(byte[] bytes, string source)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning($"XML {source}: not UTF-8 text");
            return null;
        }
        return SafeXml.Parse(text.TrimStart('\uFEFF'), source, MaxListBytes);
    }

    private static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name.Length > 120 || name == "." || name == "..") return false;
        if (name.IndexOfAny(new[] { '/', '\\', '?', '#', ':', '%' }) >= 0) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.All(c => c > ' ' && c < 0x7f);
    }

    private static string CheckedExtension(string link)
    {
        var path = link;
        var cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path[..cut];
        var dot = path.LastIndexOf('.');
        var extension = dot >= 0 && dot > path.LastIndexOf('/') ? path[dot..].ToLowerInvariant() : "";
        return ImageExtensions.Contains(extension) ? extension : ".img";
    }

    private static string Hash(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
}
