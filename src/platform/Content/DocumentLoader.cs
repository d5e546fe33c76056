/*
 * Turns JSON documents into game objects and data assets in two stages. Parse checks a document's
 * top level and yields a ContentDocument, which the Build methods then take. For scenes and
 * templates, a build first makes the whole structure, recording ids and queued field values in a
 * Session, and RunFills writes those values once the structure stands, so a field can refer to an
 * object listed later. Variants and template instances pass through the same steps with
 * ApplyOverrides on top. Data documents have no structure and are filled directly by BuildData.
 * Layer names are the loader's own state between builds.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Hosting;
using PebbleTown.Platform.Json;

namespace PebbleTown.Platform.Content;

/// <summary>
/// Reads scene, template and data documents (content/FORMAT.md) and builds them: objects with their
/// names, tags, layers, active flags, poses, children and components; component fields filled by name
/// through <see cref="SerializedFields"/>; references to the document's own objects and to assets;
/// template instances and variants with overrides.
/// Objects are made and every field filled before anything is activated, so Awake and OnEnable see
/// filled fields and resolved references. Every problem is logged with the document path and the
/// object path; a document that cannot be read builds nothing; nothing here throws.
/// One loader per <see cref="ContentLibrary"/>; game thread only.
/// </summary>
public sealed class DocumentLoader
{
    /// <summary>Largest document read, so a stray file cannot exhaust memory.</summary>
    public const long MaxDocumentBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The key lists feed CheckKeys, which reports a key outside them but does not stop the load. A
    /// new key therefore has to be added both here and in the code that reads it, or documents
    /// using it will log warnings. "comment" is listed so that authors can leave notes without a
    /// warning.
    /// </summary>
    private static readonly string[] SceneKeys = ["kind", "name", "objects", "comment"];
    private static readonly string[] TemplateKeys = ["kind", "name", "objects", "base", "overrides", "comment"];
    private static readonly string[] DataKeys = ["kind", "name", "type", "fields", "comment"];
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "comment"];
    private static readonly string[] ComponentKeys = ["id", "type", "enabled", "fields", "comment"];
    private static readonly string[] OverrideKeys = ["path", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "addComponents", "addChildren", "comment"];
    private static readonly string[] ComponentOverrideKeys = ["type", "index", "id", "enabled", "fields", "comment"];

    /// <summary>
    /// Names compare by ordinal, so "default" does not match "Default". Entries here are looked up
    /// before the sources and hide a source's layer of the same name.
    /// </summary>
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal) { ["Default"] = 0 };
    private readonly List<ILayerNameSource> _layerSources = new();

    internal DocumentLoader(ContentLibrary library, IEnumerable<ILayerNameSource> layerSources)
    {
        Library = library;
        // The sources are copied into the loader's own list, so adding to the caller's sequence
        // later has no effect here; AddLayerSource is the way to extend it. List order decides
        // which source answers first.
        _layerSources.AddRange(layerSources);
    }

    public ContentLibrary Library { get; }
    public TypeResolver Types => Library.Types;
    public ContentConverters Converters => Library.Converters;

    /// <summary>Names a layer number for documents ("layer": "Layer_Touchable").</summary>
    public void AddLayerName(string name, int layer)
    {
        if (string.IsNullOrEmpty(name) || layer is < 0 or > 31)
        {
            Log.Error($"content: layer '{name}' = {layer} is not a layer name and a number in 0..31");
            return;
        }
        // The indexer replaces an existing entry, so naming a layer twice keeps the last number
        // and does not throw.
        _layers[name] = layer;
    }

    internal void AddLayerSource(ILayerNameSource source) => _layerSources.Add(source);

    /// <summary>
    /// Asks the loader's own names first, then the sources in the order they were added, and stops
    /// at the first match. On failure layer is 0, which is also the number of "Default", so callers
    /// must look at the result and not at the number.
    /// </summary>
    public bool TryGetLayer(string name, out int layer)
    {
        if (_layers.TryGetValue(name, out layer)) return true;
        foreach (var source in _layerSources)
        {
            if (source.TryGetLayer(name, out layer)) return true;
        }
        layer = 0;
        return false;
    }

    // ---- reading documents ----

    /// <summary>Reads and checks a document's top level; null (logged) when it is not a document.</summary>
    public ContentDocument? Parse(string? text, string displayPath, ContentBundle? bundle = null, string? path = null)
    {
        if (!JSON.TryParse(text, out var node, out var error))
        {
            Log.Error($"content {displayPath}: not JSON ({error}); nothing loaded");
            return null;
        }
        if (node is not JSONObject root)
        {
            Log.Error($"content {displayPath}: a document is a JSON object; nothing loaded");
            return null;
        }
        path ??= displayPath;
        // A missing, empty or non-text name falls back to the file's stem: with no usable name,
        // "rooms/kitchen.json" is called "kitchen". The non-text case is warned about further down
        // and does not fail the document, because this fallback already covers it.
        var name = root["name"] is JSONString n && n.Text.Length > 0 ? n.Text : ContentPaths.Stem(path);
        // The match is exact, so "Scene" is refused just like a missing kind. The kind has to be
        // settled before the key check below, since the list of known keys depends on it.
        var kindText = root["kind"].Value;
        DocumentKind kind;
        switch (kindText)
        {
            case "scene": kind = DocumentKind.Scene; break;
            case "template": kind = DocumentKind.Template; break;
            case "data": kind = DocumentKind.Data; break;
            default:
                Log.Error($"content {displayPath}: \"kind\" must be \"scene\", \"template\" or \"data\", not {ValueContext.Describe(root["kind"])}; nothing loaded");
                return null;
        }
        if (root.HasKey("name") && root["name"] is not JSONString)
            Log.Warning($"content {displayPath}: bad value: \"name\" must be text");
        CheckKeys(root, kind switch { DocumentKind.Scene => SceneKeys, DocumentKind.Template => TemplateKeys, _ => DataKeys },
            key => Log.Warning($"content {displayPath}: unknown key \"{key}\" in a {kindText} document"));

        if (kind == DocumentKind.Data)
        {
            if (root["type"] is not JSONString { Text.Length: > 0 } type)
            {
                Log.Error($"content {displayPath}: a data document names its \"type\"; nothing loaded");
                return null;
            }
            var fields = root["fields"];
            if (fields.HasValue && fields is not JSONObject)
            {
                Log.Error($"content {displayPath}: \"fields\" must be an object; nothing loaded");
                return null;
            }
            // A data document without "fields" gets an empty object here, so later code can fill
            // from it without a null check and the instance keeps what its constructor set.
            return new ContentDocument(kind, name, displayPath, bundle, path, root) { TypeName = type.Text, Fields = fields as JSONObject ?? new JSONObject() };
        }

        var baseNode = root["base"];
        // A document with a base takes its objects from that base, so a list of its own beside it
        // is refused instead of merged. Missing overrides become an empty list, in which case the
        // variant builds as an unchanged base.
        if (baseNode.HasValue)
        {
            if (root.HasKey("objects"))
            {
                Log.Error($"content {displayPath}: a variant has \"base\" and \"overrides\", not \"objects\"; nothing loaded");
                return null;
            }
            var overrides = root["overrides"];
            if (overrides.HasValue && overrides is not JSONArray)
            {
                Log.Error($"content {displayPath}: \"overrides\" must be a list; nothing loaded");
                return null;
            }
            return new ContentDocument(kind, name, displayPath, bundle, path, root) { Base = baseNode, Overrides = overrides as JSONArray ?? new JSONArray() };
        }
        if (root.HasKey("overrides")) Log.Warning($"content {displayPath}: \"overrides\" without \"base\" are ignored");
        if (root["objects"] is not JSONArray objects)
        {
            Log.Error($"content {displayPath}: a {kindText} document lists its \"objects\"; nothing loaded");
            return null;
        }
        // BuildTemplate and BuildVariant take Objects[0] without looking at the count, so both an
        // empty list and one with two roots must be stopped here.
        if (kind == DocumentKind.Template && objects.Count != 1)
        {
            Log.Error($"content {displayPath}: a template has exactly one root object, not {objects.Count}; nothing loaded");
            return null;
        }
        return new ContentDocument(kind, name, displayPath, bundle, path, root) { Objects = objects };
    }

    /// <summary>Reads a document file from anywhere (tools, tests); null (logged) when it cannot.</summary>
    public ContentDocument? ReadFile(string fullPath, string? displayPath = null)
    {
        displayPath ??= fullPath;
        var text = ReadText(fullPath, displayPath);
        // Only the file name is passed as the path, so a document without a name is called after
        // its file and not after displayPath. No bundle is attached.
        return text == null ? null : Parse(text, displayPath, null, Path.GetFileName(fullPath));
    }

    /// <summary>
    /// Gives the file's text, or null after logging why. The length is tested before the read, so
    /// an oversized file is turned away without loading it; a file of exactly 33,554,432 bytes
    /// still passes. Building the FileInfo sits inside the try because a malformed path can throw
    /// there as well.
    /// </summary>
    internal static string? ReadText(string fullPath, string displayPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                Log.Error($"content {displayPath}: file not found");
                return null;
            }
            if (info.Length > MaxDocumentBytes)
            {
                Log.Error($"content {displayPath}: {info.Length} bytes is too large for a content file");
                return null;
            }
            return File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"content {displayPath}: cannot read the file ({e.Message})");
            return null;
        }
    }

    // ---- building ----

    /// <summary>
    /// Builds a scene document's objects into the scene being loaded (or the active scene), then
    /// activates them. Returns the top-level objects.
    /// </summary>
    public IReadOnlyList<GameObject> BuildScene(ContentDocument document)
    {
        if (!CheckKind(document, DocumentKind.Scene)) return Array.Empty<GameObject>();
        var host = GameHost.Current;
        if (host == null)
        {
            Log.Error($"content {document.DisplayPath}: a scene is built inside a running host; nothing built");
            return Array.Empty<GameObject>();
        }
        // Both the structure and the fills must stay inside this block. Disposing the batch is
        // what lets the new objects activate, so fills moved below it would run after Awake had
        // already seen unfilled fields. Because disposal comes before the method returns, the
        // caller receives roots whose activation has been released.
        using (host.BeginActivationBatch())
        {
            var session = new Session(BuildMode.Scene);
            var roots = BuildObjects(document, session);
            RunFills(session);
            return roots;
        }
    }

    /// <summary>
    /// Builds a scene document's objects as templates that never run (for checks and tools); the
    /// caller destroys them.
    /// </summary>
    public IReadOnlyList<GameObject> BuildDetached(ContentDocument document)
    {
        if (!CheckKind(document, DocumentKind.Scene)) return Array.Empty<GameObject>();
        // Detached mode makes Create produce templates, so this path asks for no running host and
        // opens no activation batch. The steps are otherwise those of BuildScene, which lets a
        // check report the same structural and field problems.
        var session = new Session(BuildMode.Detached);
        var roots = BuildObjects(document, session);
        RunFills(session);
        return roots;
    }

    /// <summary>
    /// Builds a template document (a variant: its base, then its overrides) into a template holder
    /// that never runs; copies come from Obj.Instantiate. Null when nothing could be built.
    /// </summary>
    public GameObject? BuildTemplate(ContentDocument document) => BuildTemplate(document, null);

    /// <summary>
    /// Builds the structure, hands the root to publish, then fills. Publishing before the fills
    /// lets a caller record the root early, so that a field leading back to this same template can
    /// be answered with it. The receiver gets objects whose fields are not filled yet and should do
    /// no more than keep the reference. If no root could be built, publish is not called and null
    /// is returned.
    /// </summary>
    internal GameObject? BuildTemplate(ContentDocument document, Action<object>? publish)
    {
        if (!CheckKind(document, DocumentKind.Template)) return null;
        var session = new Session(BuildMode.Template);
        var root = document.IsVariant ? BuildVariant(document, session) : BuildObject(document.Objects[0], null, "", document, session);
        if (root == null) return null;
        publish?.Invoke(root);
        RunFills(session);
        return root;
    }

    /// <summary>Creates and fills a data document's object; null when its type cannot be made.</summary>
    public object? BuildData(ContentDocument document) => BuildData(document, null);

    /// <summary>
    /// Resolves the type, creates the instance, names it, publishes it and then fills it. As with
    /// templates, publish runs before the fields are filled, so data assets that point at each
    /// other can find the instance while it is still being filled. A field that fails to fill does
    /// not discard the object; null means that no instance was made.
    /// </summary>
    internal object? BuildData(ContentDocument document, Action<object>? publish)
    {
        if (!CheckKind(document, DocumentKind.Data)) return null;
        var type = Types.Resolve(document.TypeName, out var problem);
        if (type == null)
        {
            Log.Warning($"content {document.DisplayPath}: {problem}; nothing loaded");
            return null;
        }
        // Refuses types that cannot serve as a plain data object before trying to construct one:
        // structs and interfaces fail IsClass, static classes count as abstract, and components
        // and other engine objects are ruled out by their base type.
        if (!type.IsClass || type.IsAbstract || typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || type == typeof(string))
        {
            Log.Warning($"content {document.DisplayPath}: unknown type: {type.Name} cannot be a data asset (a concrete class that is not a component); nothing loaded");
            return null;
        }
        object instance;
        try
        {
            // nonPublic lets a class keep its parameterless constructor private or internal. An
            // exception thrown inside the constructor arrives wrapped in a
            // TargetInvocationException, so the handler logs the inner message, which names the
            // real cause.
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            Log.Warning($"content {document.DisplayPath}: cannot create a {type.Name} ({(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}); it needs a parameterless constructor");
            return null;
        }
        var asset = instance as DataAsset;
        if (asset != null)
        {
            // Set before publish and the fills, so whoever receives the instance early can already
            // see which asset it is.
            asset.Name = document.Name;
            asset.AssetPath = document.DisplayPath;
        }
        publish?.Invoke(instance);
        // The null stands for the table of local ids: a data document contains no objects that
        // could carry one.
        var context = new ValueContext(this, document.DisplayPath, null);
        context.Push(type.Name);
        context.FillFields(instance, document.Fields);
        if (asset != null)
        {
            // Runs after FillFields so the hook can rely on filled fields. If it throws, the error
            // is logged and the instance is still returned, since publish may already have handed
            // it to others.
            try
            {
                asset.RunOnLoaded();
            }
            catch (Exception e)
            {
                Log.Error($"content {document.DisplayPath}: {type.Name}.OnLoaded failed", e);
            }
        }
        return instance;
    }

    /// <summary>
    /// Fills an object's stored fields from a JSON object of field values, as documents do (for
    /// game code that keeps such values elsewhere). References by local id are not available here.
    /// </summary>
    public bool Fill(object target, JSONObject fields, string documentPath)
    {
        // A null target is a caller's mistake and throws, while null fields count as an empty
        // object. Values are written at once instead of being queued, because there is no
        // structure still to be built.
        ArgumentNullException.ThrowIfNull(target);
        var context = new ValueContext(this, documentPath, null);
        context.SetObject(target is EngineObject e ? $"'{e.Name}'" : target.GetType().Name);
        return context.FillFields(target, fields ?? new JSONObject());
    }

    /// <summary>
    /// A null document gives false without a message, because Parse and ReadFile have already
    /// logged why they returned null; their result can go straight into a Build method without a
    /// second report. A document of the wrong kind is logged here.
    /// </summary>
    private static bool CheckKind(ContentDocument? document, DocumentKind kind)
    {
        if (document == null) return false;
        if (document.Kind == kind) return true;
        Log.Error($"content {document.DisplayPath}: is a {document.Kind.ToString().ToLowerInvariant()} document, not a {kind.ToString().ToLowerInvariant()} document; nothing built");
        return false;
    }

    // ---- the structure: objects, components, instances, variants ----

    private enum BuildMode
    {
        /// <summary>Objects in the scene being built; activated at the end.</summary>
        Scene,
        /// <summary>A template holder that never runs.</summary>
        Template,
        /// <summary>A scene's objects as never-running templates.</summary>
        Detached,
    }

    /// <summary>
    /// The state of one build, made fresh by each public build of a scene or template. A variant
    /// and its bases share one session, so their ids form a single space and their fills a single
    /// queue. IdOwners keeps a readable description of who claimed an id, for the message about
    /// duplicates, and VariantChain holds the display paths of the variants entered so far.
    /// </summary>
    private sealed class Session(BuildMode mode)
    {
        public readonly BuildMode Mode = mode;
        public readonly Dictionary<int, EngineObject> Ids = new();
        public readonly Dictionary<int, string> IdOwners = new();
        public readonly List<PendingFill> Fills = new();
        public readonly HashSet<string> VariantChain = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// One component's field values, kept until the structure is complete. The document travels
    /// with them because a variant's queue mixes entries from several documents, and Where keeps
    /// the object's location for messages that are written much later.
    /// </summary>
    private readonly record struct PendingFill(Component Target, JSONObject Fields, ContentDocument Document, string Where);

    /// <summary>
    /// An entry that cannot be built is reported and skipped while the rest go on, so the result
    /// may be shorter than the document's list.
    /// </summary>
    private List<GameObject> BuildObjects(ContentDocument document, Session session)
    {
        var roots = new List<GameObject>();
        foreach (var entry in document.Objects)
        {
            var go = BuildObject(entry, null, "", document, session);
            if (go != null) roots.Add(go);
        }
        return roots;
    }

    /// <summary>
    /// Builds one object entry and, by recursion, its children. The order matters: the object
    /// exists before its values are set, its components and children follow, and overrides come
    /// last. The path only serves messages: "Lamp" below "Room" is reported as "Room/Lamp". Returns
    /// null only when the entry is not a JSON object.
    /// </summary>
    private GameObject? BuildObject(JSONNode node, Transform? parent, string parentPath, ContentDocument document, Session session)
    {
        var context = new ValueContext(this, document.DisplayPath, session.Ids);
        if (node is not JSONObject entry)
        {
            context.SetObject(parentPath.Length > 0 ? $"a child of '{parentPath}'" : "");
            context.BadValue("an object entry {\"name\": ..., \"components\": [...]}", node);
            return null;
        }
        // Null means that a template instance gives no name of its own and keeps the one its copy
        // has. A plain object without a usable name becomes "GameObject".
        var name = entry["name"] is JSONString n ? n.Text : entry.HasKey("template") ? null : "GameObject";
        var path = parentPath.Length > 0 ? parentPath + "/" + (name ?? "(template)") : name ?? "(template)";
        context.SetObject($"object '{path}'");
        CheckKeys(entry, ObjectKeys, key => context.Report($"unknown key \"{key}\" in an object entry"));
        if (entry.HasKey("name") && entry["name"] is not JSONString) context.BadValue("text for \"name\"", entry["name"]);

        GameObject go;
        if (entry.HasKey("template"))
        {
            go = Instantiate(entry["template"], name, parent, context, session);
            // The real name is known only once the copy exists, so the path used for messages is
            // rebuilt here and "(template)" disappears from later reports.
            path = parentPath.Length > 0 ? parentPath + "/" + go.Name : go.Name;
            context.SetObject($"object '{path}'");
        }
        else
        {
            if (entry.HasKey("overrides")) context.Report("unknown key \"overrides\": only a template instance (\"template\") takes overrides");
            go = Create(name!, parent, session);
        }

        ApplyObjectValues(go, entry, context);
        Register(entry, go, context, session);

        if (entry.HasKey("components"))
        {
            if (entry["components"] is JSONArray components)
            {
                for (int i = 0; i < components.Count; i++) AddComponent(go, components[i], path, document, session, context);
            }
            else
            {
                context.BadValue("a list of components", entry["components"]);
            }
        }
        if (entry.HasKey("children"))
        {
            if (entry["children"] is JSONArray children)
            {
                foreach (var child in children) BuildObject(child, go.Transform, path, document, session);
            }
            else
            {
                context.BadValue("a list of child objects", entry["children"]);
            }
        }
        if (entry.HasKey("template") && entry.HasKey("overrides"))
        {
            // Applied after the entry's own components and children, so an override path can reach
            // those too. Its field values are queued later than theirs and win when both set the
            // same field of a component.
            ApplyOverrides(go, entry["overrides"], path, document, session);
        }
        return go;
    }

    /// <summary>
    /// Scene mode makes a live object, which the activation batch holds back; the other two modes
    /// make a template that does not run. Objects made from plain entries come through here, so the
    /// mode is honoured at any depth.
    /// </summary>
    private static GameObject Create(string name, Transform? parent, Session session)
    {
        var go = session.Mode == BuildMode.Scene ? new GameObject(name) : GameObject.CreateTemplate(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A copy of a template placed by the document; an empty stand-in when the template is missing.</summary>
    private GameObject Instantiate(JSONNode reference, string? name, Transform? parent, ValueContext context, Session session)
    {
        context.Push("template");
        var template = Library.LoadTemplateReference(reference, context, forStructure: true);
        context.Pop();
        if (template == null) return Create(name ?? "GameObject", parent, session);

        GameObject copy;
        if (parent != null || session.Mode == BuildMode.Scene)
        {
            copy = parent != null ? Obj.Instantiate(template, parent) : Obj.Instantiate(template);
        }
        else
        {
            // A top-level copy outside every scene: copy under a scratch holder, then lift it out.
            var holder = GameObject.CreateTemplate("(instancing)");
            copy = Obj.Instantiate(template, holder.Transform);
            // The copy has to leave the holder before the holder is destroyed, or it would be
            // destroyed along with it.
            copy.Transform.SetParent(null, false);
            Obj.DestroyImmediate(holder);
        }
        if (name != null) copy.Name = name;
        return copy;
    }

    /// <summary>
    /// Writes the values an entry names and leaves the others as they are, which is why it serves
    /// new objects, template copies and overrides alike: a copy without "position" keeps its
    /// template's position. A bad value is reported and skipped, and the remaining keys are still
    /// applied.
    /// </summary>
    private void ApplyObjectValues(GameObject go, JSONObject entry, ValueContext context)
    {
        if (entry["name"] is JSONString n) go.Name = n.Text;
        if (entry.HasKey("tag"))
        {
            if (entry["tag"] is JSONString tag) go.Tag = tag.Text;
            else Bad("tag", "text");
        }
        if (entry.HasKey("layer"))
        {
            var layer = entry["layer"];
            // The range is tested on the long value before narrowing to int, so a huge number
            // cannot wrap into 0..31. For example, 7 is taken as it is, while 40 and 2.5 are
            // reported. Text is looked up as a name, so "7" in quotes is not the number 7.
            if (layer is JSONNumber { IsWhole: true } number && number.AsLong is >= 0 and <= 31) go.Layer = number.AsInt;
            else if (layer is JSONString ls && TryGetLayer(ls.Text, out var l)) go.Layer = l;
            else if (layer is JSONString unknown) Report("layer", $"bad value: unknown layer name \"{unknown.Text}\"");
            else Bad("layer", "a layer name or a number in 0..31");
        }
        if (entry.HasKey("active"))
        {
            if (entry["active"] is JSONBool active) go.SetActive(active.Boolean);
            else Bad("active", "true or false");
        }
        var t = go.Transform;
        if (entry.HasKey("position") && Read(entry["position"], "position", out Vector3 position)) t.LocalPosition = position;
        if (entry.HasKey("rotation") && Read(entry["rotation"], "rotation", out Quaternion rotation)) t.LocalRotation = rotation;
        if (entry.HasKey("scale"))
        {
            var scale = entry["scale"];
            // A single number scales evenly, so 2 gives (2, 2, 2). Other forms are read as a
            // vector.
            if (scale is JSONNumber s && double.IsFinite(s.Number)) t.LocalScale = new Vector3((float)s.Number);
            else if (Read(scale, "scale", out Vector3 v)) t.LocalScale = v;
        }

        bool Read<T>(JSONNode node, string key, out T value)
        {
            context.Push(key);
            var ok = context.TryRead(node, out value);
            context.Pop();
            return ok;
        }

        void Bad(string key, string expected)
        {
            context.Push(key);
            context.BadValue(expected, entry[key]);
            context.Pop();
        }

        void Report(string key, string message)
        {
            context.Push(key);
            context.Report(message);
            context.Pop();
        }
    }

    /// <summary>
    /// Records an entry's optional id so that fields can refer to the object or component. The
    /// first holder keeps a disputed id: if a base uses 3 and its variant adds a child with id 3,
    /// the child is built and the clash reported, but references to 3 still reach the base's
    /// object. One object may hold several ids, as when an override gives another id to something
    /// the base had already numbered.
    /// </summary>
    private static void Register(JSONObject entry, EngineObject target, ValueContext context, Session session)
    {
        if (!entry.HasKey("id")) return;
        if (entry["id"] is not JSONNumber { IsWhole: true } idNode || idNode.AsLong is < int.MinValue or > int.MaxValue)
        {
            context.Push("id");
            context.BadValue("a whole number", entry["id"]);
            context.Pop();
            return;
        }
        int id = idNode.AsInt;
        var owner = context.DocumentPath + " " + context.Location;
        if (session.IdOwners.TryGetValue(id, out var previous))
        {
            context.Report($"bad value: id {id} is already used by {previous}; ids are unique in a document (a variant shares its base's ids)");
            return;
        }
        session.Ids[id] = target;
        session.IdOwners[id] = owner;
    }

    /// <summary>
    /// Adds one component and queues its fields. The type must resolve before anything is added, so
    /// a failed entry leaves the object as it was and the caller goes on with the next one.
    /// </summary>
    private void AddComponent(GameObject go, JSONNode node, string path, ContentDocument document, Session session, ValueContext context)
    {
        context.SetObject($"object '{path}'");
        if (node is not JSONObject entry)
        {
            context.BadValue("a component entry {\"type\": ..., \"fields\": {...}}", node);
            return;
        }
        var typeName = entry["type"].Value;
        context.Push(typeName.Length > 0 ? typeName : "component");
        CheckKeys(entry, ComponentKeys, key => context.Report($"unknown key \"{key}\" in a component entry"));
        var type = ResolveComponentType(entry["type"], context);
        if (type == null)
        {
            context.Pop();
            return;
        }
        var component = go.AddComponent(type);
        if (component == null)
        {
            context.Report($"unknown type: {type.Name} could not be added");
            context.Pop();
            return;
        }
        SetEnabled(component, entry, context);
        // Popped before QueueFill, which stores the current location; RunFills pushes the type
        // name again, so leaving it on here would put it into messages twice.
        context.Pop();
        Register(entry, component, context, session);
        QueueFill(component, entry, document, session, context);
    }

    /// <summary>
    /// Null means the problem has already been reported, so callers just stop. Transform is refused
    /// because its pose is set through the object entry's own keys.
    /// </summary>
    private Type? ResolveComponentType(JSONNode typeNode, ValueContext context)
    {
        if (typeNode is not JSONString { Text.Length: > 0 } name)
        {
            context.Report("unknown type: a component entry names its \"type\"");
            return null;
        }
        var type = Types.ResolveComponent(name.Text, out var problem);
        if (type == null)
        {
            context.Report(problem);
            return null;
        }
        if (type == typeof(Transform))
        {
            context.Report("unknown type: the Transform is written as \"position\", \"rotation\" and \"scale\" of the object");
            return null;
        }
        return type;
    }

    /// <summary>
    /// Applied at once and not queued, since it depends on no other object. A missing key leaves
    /// the component's current state, which matters for overrides.
    /// </summary>
    private static void SetEnabled(Component component, JSONObject entry, ValueContext context)
    {
        if (!entry.HasKey("enabled")) return;
        context.Push("enabled");
        if (entry["enabled"] is not JSONBool enabled) context.BadValue("true or false", entry["enabled"]);
        else if (component is Behaviour behaviour) behaviour.Enabled = enabled.Boolean;
        else context.Report($"unknown field: a {component.GetType().Name} cannot be disabled");
        context.Pop();
    }

    /// <summary>
    /// Nothing is written to the component here, because its fields may refer to ids that have not
    /// been registered yet. Without a "fields" key nothing is queued.
    /// </summary>
    private static void QueueFill(Component component, JSONObject entry, ContentDocument document, Session session, ValueContext context)
    {
        if (!entry.HasKey("fields")) return;
        if (entry["fields"] is JSONObject fields)
        {
            session.Fills.Add(new PendingFill(component, fields, document, context.Location));
            return;
        }
        context.Push(component.GetType().Name);
        context.BadValue("an object of field values", entry["fields"]);
        context.Pop();
    }

    /// <summary>
    /// Builds the base first, then applies this document's overrides, recursing while the base is
    /// itself a variant. With C based on B and B on plain template A, A is built, then B's
    /// overrides are applied, then C's, so the outermost document has the last word. A base that
    /// cannot be found or built makes the whole variant null.
    /// </summary>
    private GameObject? BuildVariant(ContentDocument document, Session session)
    {
        // Add returns false when this document was already entered in the same build. For A based
        // on B based on A, the second visit to A ends here, and the null travels back through both
        // levels instead of recursing without end.
        if (!session.VariantChain.Add(document.DisplayPath))
        {
            Log.Warning($"content {document.DisplayPath}: missing asset: the variant is its own base (through {string.Join(" -> ", session.VariantChain)})");
            return null;
        }
        var context = new ValueContext(this, document.DisplayPath, session.Ids);
        context.Push("base");
        var baseDocument = Library.FindTemplateDocument(document.Base, context);
        context.Pop();
        if (baseDocument == null) return null;
        var root = baseDocument.IsVariant
            ? BuildVariant(baseDocument, session)
            : BuildObject(baseDocument.Objects[0], null, "", baseDocument, session);
        if (root == null) return null;
        ApplyOverrides(root, document.Overrides, root.Name, document, session);
        return root;
    }

    /// <summary>
    /// Applies override entries to a built tree: each finds an object by its path below the root
    /// ("" is the root), sets object values, changes fields of its n-th component of a type, and adds
    /// components and children. References in overrides use the ids of the document they are in.
    /// </summary>
    private void ApplyOverrides(GameObject root, JSONNode overridesNode, string rootPath, ContentDocument document, Session session)
    {
        var context = new ValueContext(this, document.DisplayPath, session.Ids);
        context.SetObject($"overrides of '{rootPath}'");
        if (overridesNode is not JSONArray overrides)
        {
            context.BadValue("a list of overrides", overridesNode);
            return;
        }
        for (int i = 0; i < overrides.Count; i++)
        {
            context.SetObject($"override [{i}] of '{rootPath}'");
            if (overrides[i] is not JSONObject entry)
            {
                context.BadValue("an override {\"path\": ..., ...}", overrides[i]);
                continue;
            }
            CheckKeys(entry, OverrideKeys, key => context.Report($"unknown key \"{key}\" in an override"));
            var pathNode = entry["path"];
            if (pathNode.HasValue && pathNode is not JSONString)
            {
                context.BadValue("a path of object names \"Child/Grandchild\"", pathNode);
                continue;
            }
            var relative = pathNode.Value;
            // The lookup runs against the tree as the earlier overrides left it. If override [0]
            // renames "Lamp" to "Light", override [1] must write "Light/Bulb". A missing or empty
            // path means the root, and a path that finds nothing skips just this entry.
            var target = relative.Length == 0 ? root : root.Transform.Find(relative)?.GameObject;
            if (target == null)
            {
                context.Report($"missing reference: no object at the path \"{relative}\" below '{rootPath}'");
                continue;
            }
            var path = relative.Length == 0 ? rootPath : rootPath + "/" + relative;
            context.SetObject($"object '{path}' (override)");
            ApplyObjectValues(target, entry, context);
            Register(entry, target, context, session);
            // Keeps later messages in step with a renamed root; the lookup itself starts from the
            // root object and does not use this text.
            if (root == target && entry["name"] is JSONString) rootPath = target.Name;

            if (entry.HasKey("components"))
            {
                if (entry["components"] is JSONArray components)
                {
                    // Existing components are changed before new ones are added, so an index in
                    // this entry does not count what its own "addComponents" brings. Later entries
                    // do count them.
                    foreach (var c in components) OverrideComponent(target, c, path, document, session, context);
                }
                else
                {
                    context.BadValue("a list of component overrides", entry["components"]);
                }
            }
            if (entry.HasKey("addComponents"))
            {
                if (entry["addComponents"] is JSONArray added)
                {
                    foreach (var c in added) AddComponent(target, c, path, document, session, context);
                }
                else
                {
                    context.BadValue("a list of components", entry["addComponents"]);
                }
            }
            if (entry.HasKey("addChildren"))
            {
                if (entry["addChildren"] is JSONArray children)
                {
                    foreach (var child in children) BuildObject(child, target.Transform, path, document, session);
                }
                else
                {
                    context.BadValue("a list of child objects", entry["addChildren"]);
                }
            }
        }
    }

    /// <summary>
    /// Finds an existing component by type and zero-based index, then treats it like a new entry:
    /// enabled state, id, queued fields. An id given here lets the document refer to a component
    /// that came from a template or base.
    /// </summary>
    private void OverrideComponent(GameObject target, JSONNode node, string path, ContentDocument document, Session session, ValueContext context)
    {
        context.SetObject($"object '{path}' (override)");
        if (node is not JSONObject entry)
        {
            context.BadValue("a component override {\"type\": ..., \"index\": 0, \"fields\": {...}}", node);
            return;
        }
        context.Push(entry["type"].Value.Length > 0 ? entry["type"].Value : "component");
        CheckKeys(entry, ComponentOverrideKeys, key => context.Report($"unknown key \"{key}\" in a component override"));
        var type = ResolveComponentType(entry["type"], context);
        int index = 0;
        if (entry.HasKey("index"))
        {
            // A bad index is reported and leaves 0 in place, so the override then goes to the
            // first match.
            if (entry["index"] is JSONNumber { IsWhole: true } i && i.AsLong is >= 0 and < int.MaxValue) index = i.AsInt;
            else context.BadValue("a whole number for \"index\"", entry["index"]);
        }
        Component? component = null;
        if (type != null)
        {
            int seen = 0;
            foreach (var c in target.Components)
            {
                // Components of derived types count as matches too. seen holds the number of
                // matches before this one: with index 1, the first match compares 0 and moves on,
                // and the second compares 1 and is taken.
                if (!type.IsInstanceOfType(c)) continue;
                if (seen++ == index)
                {
                    component = c;
                    break;
                }
            }
            if (component == null) context.Report($"missing reference: '{path}' has no {type.Name} number {index}");
        }
        if (component == null)
        {
            context.Pop();
            return;
        }
        SetEnabled(component, entry, context);
        context.Pop();
        Register(entry, component, context, session);
        QueueFill(component, entry, document, session, context);
    }

    /// <summary>
    /// Must run after the structure is complete, when the ids are registered. Fills run in the
    /// order they were queued, so values from a base are written before those of the overrides on
    /// it, and a later value replaces an earlier one in the same field.
    /// </summary>
    private void RunFills(Session session)
    {
        ValueContext? context = null;
        ContentDocument? contextDocument = null;
        foreach (var fill in session.Fills)
        {
            // Consecutive fills from one document share a context. A new one is made when the
            // document changes, so that problems are reported against the file that holds the
            // value.
            if (!ReferenceEquals(contextDocument, fill.Document))
            {
                context = new ValueContext(this, fill.Document.DisplayPath, session.Ids);
                contextDocument = fill.Document;
            }
            context!.SetObject(fill.Where);
            context.Push(fill.Target.GetType().Name);
            context.FillFields(fill.Target, fill.Fields);
            // The callback captures this non-null local instead of context, which is nullable and
            // reassigned as the loop moves between documents.
            var at = context;
            StoredCallCheck.Check(fill.Target, fill.Fields.Keys, (member, message) =>
            {
                at.Push(member);
                at.Report(message);
                at.Pop();
            });
            context.Pop();
        }
    }

    /// <summary>
    /// Compares keys exactly, including case, so "Name" is reported where "name" is known. The
    /// callback lets Parse write to the log directly while the build steps report through their
    /// context with the object's location.
    /// </summary>
    private static void CheckKeys(JSONObject entry, string[] known, Action<string> unknown)
    {
        foreach (var key in entry.Keys)
        {
            if (Array.IndexOf(known, key) < 0) unknown(key);
        }
    }
}
