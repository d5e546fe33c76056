using PebbleTown.Platform.Json;

namespace PebbleTown.Core.Startup;

/// <summary>
/// The scene history: scene names with the records they were opened with, pushed and popped
/// together so that entry i of one belongs to entry i of the other. A record may be absent.
/// </summary>
public sealed class SceneStack
{
    private readonly Stack<string> sceneNames = new();
    private readonly Stack<JSONNode?> configs = new();

    public int Count => sceneNames.Count;

    public void Push(string sceneName, JSONNode? config)
    {
        sceneNames.Push(sceneName);
        configs.Push(config);
    }

    /// <summary>Removes the top entry; only called on a history that holds one.</summary>
    public (string sceneName, JSONNode? config) Pop() => (sceneNames.Pop(), configs.Pop());

    public (string sceneName, JSONNode? config) Peek() => (sceneNames.Peek(), configs.Peek());

    /// <summary>The names from the bottom up (for logs and tests).</summary>
    public IReadOnlyList<string> Names => sceneNames.Reverse().ToArray();
}
