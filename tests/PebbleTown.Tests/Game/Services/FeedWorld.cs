using PebbleTown.Core.Startup;
using PebbleTown.Navigation;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;
using PebbleTown.Platform.Services;
using PebbleTown.Services;

namespace PebbleTown.Tests.Game.Services;

/// <summary>
/// The feed tests wait on real background transfers; run alone, they neither starve nor are starved
/// by the thread pool that the parallel tests keep busy.
/// </summary>
[CollectionDefinition(nameof(FeedAlone), DisableParallelization = true)]
public sealed class FeedAlone
{
}

/// <summary>
/// The demo feed on a fake file host: the version text, the list of three thumbnails and their
/// pictures from the fixtures, each answer replaceable, every request counted.
/// </summary>
public sealed class DemoFeed
{
    public const string Host = "https://feed.example.org";
    public const string VersionUrl = Host + "/" + KeltPluginConfig.VERSION_PATH;
    public const string ListUrl = Host + "/" + KeltPluginConfig.XML_PATH;
    public static readonly string[] Thumbs = { "apartment_card.png", "garden_card.png", "play_button.png" };

    public DemoFeed()
    {
        Version = File.ReadAllText(Fixture("version.txt"));
        List = File.ReadAllText(Fixture("moreApps.xml"));
        Http.RespondWith(request =>
        {
            var url = request.Url.AbsoluteUri;
            if (Overrides.TryGetValue(url, out var answer)) return answer;
            if (url == VersionUrl) return FakeHttpResponse.Text(Version);
            if (url == ListUrl) return FakeHttpResponse.Text(List, contentType: "text/xml");
            var name = Thumbs.FirstOrDefault(t => url.EndsWith("/" + t, StringComparison.Ordinal)) ?? AnyImageAs;
            return name == null ? null : FakeHttpResponse.Bytes(File.ReadAllBytes(Fixture(name)), "image/png");
        });
    }

    public FakeHttpTransport Http { get; } = new();
    public string Version { get; set; }
    public string List { get; set; }

    /// <summary>Answers by full address, before the demo feed's own.</summary>
    public Dictionary<string, FakeHttpResponse> Overrides { get; } = new();

    /// <summary>When set, any other address answers with this fixture picture.</summary>
    public string? AnyImageAs { get; set; }

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "MoreApps", name);

    public static string ThumbUrl(string name) => Host + "/thumbs/" + name;

    public int Count(Func<string, bool> which) => Http.Requests.Count(r => which(r.Url.AbsoluteUri));
    public int VersionRequests => Count(u => u == VersionUrl);
    public int ListRequests => Count(u => u == ListUrl);
    public int ThumbRequests => Count(u => u != VersionUrl && u != ListUrl);

    /// <summary>A list of the given (Imagelink, ImageClicklink) entries in one Icon.</summary>
    public static string ListOf(params (string Image, string Click)[] entries) =>
        "<LOAD><Icon>" + string.Concat(entries.Select(e =>
            $"<Bottom Imagelink=\"{System.Security.SecurityElement.Escape(e.Image)}\" ImageClicklink=\"{System.Security.SecurityElement.Escape(e.Click)}\"/>")) + "</Icon></LOAD>";
}

/// <summary>
/// One launch of the game over a data folder that may outlive it: a game manager with the plug-in
/// (which makes the feed), a home screen whose play button holds the strip, and a scene to leave to.
/// </summary>
public sealed class FeedLaunch : IDisposable
{
    public const double Frame = 1 / 60.0;

    public ScriptedDialogs Dialogs { get; } = new();

    public FeedLaunch(string dataRoot, IHttpTransport http, string? feedHost = DemoFeed.Host)
    {
        Host = new GameHost(new GameHostOptions { Seed = 5 });
        Queue = new GameThreadQueue();
        Data = new DataFolder(dataRoot);
        Data.EnsureExists();
        Settings = new StoredSettings(Data);
        Settings.SetString(ConsentDialog.CONSENT_AGREEMENT, "true");
        if (feedHost != null) Settings.SetString(KeltPluginConfig.MoreAppsHostKey, feedHost);
        Web = new WebRequests(http, Queue);
        GameStart.Install(new GameContext
        {
            Host = Host,
            Data = Data,
            Settings = Settings,
            Web = Web,
            GameThread = Queue,
            Dialogs = Dialogs,
            Urls = new UrlOpener(uri => Opened.Add(uri.AbsoluteUri)),
            Device = new DeviceInfo("Pebble Town", "1.0") { ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork },
        });
        Host.Scenes.Register("Start", 0, _ => new GameObject("GameManager").AddComponent<GameManager>().pluginManager = new PluginManager());
        Host.Scenes.Register("Home", 1, _ =>
        {
            Panel = new GameObject("MoreApps");
            Content = new GameObject("Content");
            Content.Transform.SetParent(Panel.Transform, false);
            Play = new GameObject("PlayButton").AddComponent<DeziScreenPlayBtn>();
            Play.content_scroll = Content;
            Play.contentCanvas = Panel;
            Play.consentDelay = 0f;
        });
        Host.Scenes.Register("Away", 2, _ => new GameObject("Elsewhere"));
        Host.Scenes.LoadScene(0);
        Step(2);
    }

    public GameHost Host { get; }
    public GameThreadQueue Queue { get; }
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public WebRequests Web { get; }
    public List<string> Opened { get; } = new();
    public GameObject? Panel { get; private set; }
    public GameObject? Content { get; private set; }
    public DeziScreenPlayBtn? Play { get; private set; }

    public MoreAppsThumb Feed => PluginManager.Instance!.MoreAppsThumb!;

    public string Cache(string name) => Path.Combine(Data.Root, "MoreApps", "ThumbsCache", name);
    public string CachedList => Path.Combine(Data.Root, "MoreApps", "XmlForThumbs", "moreApps.xml");

    /// <summary>The thumbnail buttons under the strip's content.</summary>
    public IReadOnlyList<GameObject> Buttons =>
        Obj.IsAlive(Content) ? Content.Transform.Children.Select(c => c.GameObject).Where(g => Obj.IsAlive(g) && g.Name == "MoreApps").ToList() : Array.Empty<GameObject>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
    }

    /// <summary>Opens the home screen and steps (giving the background transfers real time) until the feed is done.</summary>
    public void VisitHome()
    {
        Host.Scenes.LoadScene("Home");
        Step(2);
        StepWhile(() => Feed.moreAppsCoroutine?.IsRunning == true);
    }

    public void StepWhile(Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the feed did not finish in time");
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Quit();
        Web.Dispose();
        Settings.Save();
    }
}
