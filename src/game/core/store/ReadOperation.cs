using System.Collections;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Network;

namespace PebbleTown.Core.Store;

/// <summary>
/// A pending read of a store file, run as a frame-stepped routine. A file in the store, in the packed
/// text resources or in the packed folder is read within the first step; only a packed folder that is
/// a web address takes frames. <see cref="data"/> keeps the default when nothing is found.
/// </summary>
public sealed class ReadOperation
{
    private readonly FileStore? _store;
    private Action<string?>? _onComplete;
    private bool _started;
    private string _relative = "";

    internal ReadOperation(FileStore? store, string file, string? defaultData)
    {
        _store = store;
        this.file = file;
        data = defaultData;
    }

    /// <summary>The store path to read.</summary>
    public string file { get; }

    /// <summary>The text read, or the default given at creation.</summary>
    public string? data { get; private set; }

    /// <summary>Set when the read has finished.</summary>
    public bool isComplete { get; private set; }

    /// <summary>Sets the action that gets the text when the read ends; returns this operation.</summary>
    public ReadOperation OnComplete(Action<string?>? action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>
    /// Runs <see cref="Read"/> on the component. When the component cannot run routines (inactive or
    /// destroyed) a local read still finishes at once, so a caller never waits forever.
    /// </summary>
    public ReadOperation Start(Behaviour host)
    {
        if (Obj.IsAlive(host) && host.GameObject.ActiveInHierarchy && !host.GameObject.IsTemplate)
        {
            var routine = host.StartRoutine(Read());
            if (isComplete || !routine.IsDone) return this;
        }

        Log.Warning($"ReadOperation: {file} was started on a component that cannot run routines; read at once instead");
        if (!isComplete && !_started && !TryReadLocally()) Complete(data);
        return this;
    }

    /// <summary>The read itself; a caller may also yield it inside its own routine.</summary>
    public IEnumerator Read()
    {
        if (isComplete) yield break;
        if (_started)
        {
            Log.Warning($"ReadOperation: {file} is already being read");
            while (!isComplete) yield return null;
            yield break;
        }

        _started = true;
        if (TryReadLocally()) yield break;

        // The packed folder is a web address: fetch it, polling once a frame.
        var url = _store!.InternalLocation + _relative;
        var web = _store.Web;
        if (web == null)
        {
            Log.Warning($"ReadOperation: {url} needs web requests, which the store was not given; {file} reads as its default");
            Complete(data);
            yield break;
        }

        WebRequest request;
        try
        {
            request = web.GetText(url);
        }
        catch (Exception e)
        {
            Log.Error($"ReadOperation: the request for {url} could not start", e);
            Complete(data);
            yield break;
        }

        while (!request.IsDone) yield return null;
        if (request.Succeeded)
        {
            Complete(request.Text);
        }
        else
        {
            Log.Warning($"ReadOperation: {url} could not be fetched ({request.Error}); {file} reads as its default");
            Complete(data);
        }

        request.Dispose();
    }

    /// <summary>Steps 1 to 3 of the read: false only when a web request is needed.</summary>
    private bool TryReadLocally()
    {
        _started = true;
        if (_store == null)
        {
            Complete(data);
            return true;
        }

        var text = StorageManager.ReadNow(_store, file, null);
        if (text != null)
        {
            Complete(text);
            return true;
        }

        if (!_store.TryLocate(file, false, out var relative, out var packed))
        {
            Complete(data);
            return true;
        }

        // A store file that exists but failed to read above is tried once more; else the packed copy.
        if (!packed && _store.External.Exists(relative))
        {
            Complete(_store.External.TryReadText(relative, out var again) ? again : data);
            return true;
        }

        _relative = relative;
        if (_store.Internal == null) return false;
        Complete(_store.Internal.Exists(relative) && _store.Internal.TryReadText(relative, out var copy) ? copy : data);
        return true;
    }

    private void Complete(string? text)
    {
        data = text;
        isComplete = true;
        var action = _onComplete;
        if (action == null) return;
        try
        {
            action(text);
        }
        catch (Exception e)
        {
            Log.Error($"ReadOperation: the completion action for {file} failed", e);
        }
    }
}
