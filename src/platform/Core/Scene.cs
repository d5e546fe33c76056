using PebbleTown.Platform.Hosting;

namespace PebbleTown.Platform.Core;

/// <summary>A loaded (or once loaded) scene: its top-level objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(GameHost host, string name, int buildIndex, bool persistent)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>Position in the game's scene list; -1 for scenes that are not part of it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene of objects kept alive across loads.</summary>
    public bool IsPersistent { get; }

    public GameHost Host { get; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public void GetRootGameObjects(List<GameObject> into) => into.AddRange(_roots);

    public override string ToString() => $"{Name} (#{BuildIndex}{(IsLoaded ? "" : ", unloaded")})";
}

/// <summary>Builds a scene's objects; content documents implement it, tests build by code.</summary>
public interface ISceneSource
{
    /// <summary>Creates the scene's objects. <c>new GameObject</c> goes into this scene while it runs.</summary>
    void Build(Scene scene);
}

public enum LoadSceneMode
{
    Single,
    Additive,
}
