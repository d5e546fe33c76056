/*
 * Sets up a scene in which a test can run web requests frame by frame, and makes zip bytes such
 * requests can fetch. A test hands NetworkHost a transport, starts a routine on Runner and passes
 * it to RunToEnd. Results come back through Queue, which WebRequests shares with a host system
 * that empties it as frames are stepped, so they wait until the test steps. BundleZip does not
 * depend on the host and works purely in memory.
 */
using System.IO.Compression;
using System.Text;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Device;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Network;
using PebbleTown.Platform.Storage;
using PebbleTown.Tests.Game.Core;
using PebbleTown.Tests.Platform.Storage;

namespace PebbleTown.Tests.Game.Network;

/// <summary>Runs the routines under test.</summary>
public sealed class RoutineRunner : Behaviour
{
}

/// <summary>
/// A running scene with a fresh data folder and web requests whose results the host's frames
/// deliver, as the app wires them.
/// </summary>
public sealed class NetworkHost : SceneHost
{
    private sealed class DrainQueue : IHostSystem
    {
        private readonly GameThreadQueue _queue;

        public DrainQueue(GameThreadQueue queue) => _queue = queue;

        public HostPhase Phase => HostPhase.Input;
        public int Order => 0;
        public void Run(GameHost host) => _queue.Drain();
    }

    /// <summary>
    /// Order matters: the data folder lies inside Temp and is created before StoredSettings is
    /// built on it. The drain system must get the same queue as WebRequests, or RunToEnd would step
    /// until its timeout.
    /// </summary>
    public NetworkHost(IHttpTransport transport)
    {
        Temp = new TempFolder();
        Data = new DataFolder(Temp["data"]);
        Data.EnsureExists();
        Settings = new StoredSettings(Data);
        Queue = new GameThreadQueue();
        Web = new WebRequests(transport, Queue);
        Host.AddSystem(new DrainQueue(Queue));
        Device = new DeviceInfo("PebbleTown", "1.0") { ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork };
        Runner = new GameObject("runner").AddComponent<RoutineRunner>();
    }

    public TempFolder Temp { get; }
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public GameThreadQueue Queue { get; }
    public WebRequests Web { get; }
    public DeviceInfo Device { get; }
    public RoutineRunner Runner { get; }

    /// <summary>Steps frames (with a little real time for the background transfer) until the routine ends.</summary>
    public void RunToEnd(Routine routine, int timeoutMs = 10_000)
    {
        // Measured in real time, not frame time, so a hanging routine ends in an exception. A
        // routine that has already ended returns without a single step.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (routine.IsRunning)
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the routine did not end in time");
            Step();
            Thread.Sleep(1);
        }
    }

    public override void Dispose()
    {
        // Requests stop first, while the scene still stands; the folder goes last because Data and
        // Settings live in it.
        Web.Dispose();
        base.Dispose();
        Temp.Dispose();
    }
}

internal static class BundleZip
{
    /// <summary>A zip of the given entries (name -> text), in order.</summary>
    public static byte[] Make(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must close
        // before ToArray.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Goes into the catalogue as the crate's guid, so a test can look the template up by the same
    /// value.
    /// </summary>
    public const string BoxGuid = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";

    /// <summary>A small asset bundle: a catalogue listing one template, and one packed text.</summary>
    public static byte[] AssetBundle() => Make(
        ("catalogue.json", $$$"""
            {"templateHandler": {"type": "template", "assetContainers": [{"name": "crate", "guid": "{{{BoxGuid}}}", "path": "prefabs/crate.json"}]},
             "sceneHandler": {"type": "scene", "assetContainers": []},
             "spriteHandler": {"type": "sprite", "assetContainers": []},
             "soundHandler": {"type": "sound", "assetContainers": []}}
            """),
        ("prefabs/crate.json", """{"kind": "template", "objects": [{"name": "Crate"}]}"""),
        ("text/hello.txt", "hello from the bundle"));
}
