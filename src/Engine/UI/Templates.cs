/*
 * Builds game object trees from JSON window templates. TemplateLoader takes a template's text from
 * its sources, parses it once into TemplateNode and TemplateScreen definitions and caches them;
 * each Instantiate then runs a new Build over those shared definitions, so a build must not change
 * them. The order of a build matters: nodes and bare widgets first, then the screen component with
 * its fields, then the widget properties, which may point at any node or at the screen's
 * operations. ComponentRegistry supplies screens and custom widgets by name. Problems found in a
 * template are reported as TemplateException.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.UI;

/// <summary>A window template that cannot be read or names something that is not there.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>
    /// The template's path is put in front of the message, so callers pass only what went wrong.
    /// The name may be null, as it is when the text is not valid JSON and no single name is to
    /// blame.
    /// </summary>
    public TemplateException(string templatePath, string name, string message)
        : base("template " + templatePath + ": " + message)
    {
        TemplatePath = templatePath;
        Name = name;
    }

    public string TemplatePath { get; }

    /// <summary>The child, field, operation or type the template named.</summary>
    public string Name { get; }
}

/// <summary>
/// The component types a window template may name (screens and custom widgets), by name. Templates
/// can only make what was registered here; nothing is loaded by type name from data. Main thread only.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// The order number tells which registration of a name is the more recent; it decides between a
    /// direct registration and one from a waiting batch.
    /// </summary>
    private readonly Dictionary<string, (Type Type, Func<Component> Create, int Order)> types = new Dictionary<string, (Type, Func<Component>, int)>(StringComparer.Ordinal);
    /// <summary>
    /// Waiting batches, oldest first. Numbers are handed out rising, so the last entry has the
    /// highest one, which TryGet relies on.
    /// </summary>
    private readonly List<(Action<ComponentRegistry> Registrations, int Order)> later = new List<(Action<ComponentRegistry>, int)>();
    /// <summary>
    /// One counter for direct registrations and batches alike, so their places can be compared.
    /// </summary>
    private int order;
    // While later registrations run: their place in the order, so a name registered after them keeps its type.
    private int applying = -1;

    /// <summary>
    /// The name defaults to the type's short name, without namespace. Registering a name again
    /// replaces the earlier type.
    /// </summary>
    public ComponentRegistry Register<T>(string name = null) where T : Component, new()
    {
        string key = name ?? typeof(T).Name;
        // Only matters while a waiting batch runs. If the batch was queued as number 0 and "Shop"
        // was registered directly as number 1, the batch's own "Shop" is dropped because 1 is
        // above 0.
        if (applying >= 0 && types.TryGetValue(key, out var newer) && newer.Order > applying)
            return this;
        // An entry made by a batch carries the batch's number, not a new one, so it ranks as if
        // registered when the batch was queued. A batch queued later can therefore still replace
        // it.
        types[key] = (typeof(T), () => new T(), applying >= 0 ? applying : order++);
        return this;
    }

    /// <summary>
    /// Registrations made when a name they might register is first looked up (one not known yet, or
    /// known from before this call), or the names are listed, as if made now: a name registered after
    /// this call keeps its type and is found without them. Each registration loads its type, which for
    /// a whole client's screens is tens of milliseconds its first screen need not wait for.
    /// </summary>
    public ComponentRegistry RegisterLater(Action<ComponentRegistry> registrations)
    {
        // Takes its place in the order now, although the action runs later.
        later.Add((registrations, order++));
        return this;
    }

    /// <summary>
    /// Runs the waiting batches only when they could change the answer. With an entry numbered 3
    /// and batches 1 and 2 waiting, the entry is returned at once; with a batch numbered 5 waiting,
    /// all batches run and the name is looked up again. A null name is not found and runs nothing.
    /// </summary>
    public bool TryGet(string name, out Type type, out Func<Component> create)
    {
        (Type Type, Func<Component> Create, int Order) e = default;
        bool found = name != null && types.TryGetValue(name, out e);
        // A later registration may name it anew, unless it was registered after them all.
        if (name != null && (!found || (later.Count > 0 && later[^1].Order > e.Order)) && RegisterWaiting())
            found = types.TryGetValue(name, out e);
        // Uses the entry from the second lookup if batches ran, since they may have replaced the
        // first one.
        if (found)
        {
            type = e.Type;
            create = e.Create;
            return true;
        }
        type = null;
        create = null;
        return false;
    }

    public IEnumerable<string> Names
    {
        get
        {
            // The list would be incomplete without the waiting batches. The result is the
            // dictionary's live key collection, so a name must not be added while a caller is
            // enumerating it.
            RegisterWaiting();
            return types.Keys;
        }
    }

    /// <summary>
    /// Returns true when batches ran and a lookup is worth repeating. A call from inside a running
    /// batch returns false at once, so such a lookup sees just what has been registered so far.
    /// </summary>
    private bool RegisterWaiting()
    {
        if (later.Count == 0 || applying >= 0)
            return false;
        try
        {
            // Taken off first: registrations that ask for names or register later again do not run twice.
            while (later.Count > 0)
            {
                // Batches run oldest first, each under its own number, and one queued by a running
                // batch is picked up by this same loop.
                var (registrations, at) = later[0];
                later.RemoveAt(0);
                applying = at;
                registrations(this);
            }
        }
        finally
        {
            // Reset even when a batch throws; otherwise later direct registrations would be ranked
            // as part of that batch. The batch that threw is already off the list, and those
            // behind it stay waiting.
            applying = -1;
        }
        return true;
    }
}

/// <summary>
/// Builds object trees from window templates: one JSON file per template path under the content
/// folder ("UI/GamePopup/Panel_OKCancelBox" is content/UI/GamePopup/Panel_OKCancelBox.json). A template
/// describes the node tree (placement, widgets, children), the screen component attached to the root,
/// which named children fill the screen's fields and which of its operations the widgets call.
/// Sources are pluggable (a function from path to template text; the first that knows a path wins),
/// so downloaded bundles can be put in front of the content folder. Parsed templates are cached.
/// Main thread only.
/// </summary>
public sealed class TemplateLoader
{
    /// <summary>
    /// Asked from first to last; a source answers null for a path it does not know.
    /// </summary>
    private readonly List<Func<string, string>> sources = new List<Func<string, string>>();
    /// <summary>
    /// Parsed node trees by template path, shared by all builds of that template.
    /// </summary>
    private readonly Dictionary<string, TemplateNode> cache = new Dictionary<string, TemplateNode>(StringComparer.Ordinal);
    /// <summary>
    /// Holds an entry only for templates with a screen part; filled and cleared together with the
    /// node cache.
    /// </summary>
    private readonly Dictionary<string, TemplateScreen> screens = new Dictionary<string, TemplateScreen>(StringComparer.Ordinal);

    /// <summary>
    /// Both arguments may be null: the loader then starts without a source, or with an empty
    /// registry of its own.
    /// </summary>
    public TemplateLoader(Func<string, string> source, ComponentRegistry registry)
    {
        if (source != null)
            sources.Add(source);
        Registry = registry ?? new ComponentRegistry();
    }

    public ComponentRegistry Registry { get; }

    /// <summary>Puts a source in front of the others (a bundle over the built-in content).</summary>
    public void AddSource(Func<string, string> source, bool first = true)
    {
        if (first)
            sources.Insert(0, source);
        else
            sources.Add(source);
        // A new source may answer for paths parsed already, so both caches are dropped and the
        // templates are read again when next asked for.
        cache.Clear();
        screens.Clear();
    }

    /// <summary>Template text from "&lt;folder&gt;/&lt;path&gt;.json"; paths that leave the folder are refused.</summary>
    public static Func<string, string> FolderSource(Func<string> folder) => path =>
    {
        // The folder is asked for at each read, so a changed content folder applies to the next
        // template that is not cached yet. A null folder counts as "not known here", and the next
        // source gets its turn.
        string root = folder();
        if (root == null || !IsSafePath(path))
            return null;
        string file = Path.Combine(root, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    };

    /// <summary>Relative, '/'-separated, without empty, "." or ".." parts.</summary>
    public static bool IsSafePath(string path)
    {
        // Backslashes and colons are refused on every platform, so other separators and drive
        // names cannot slip past the check of the parts below, which splits at '/' alone.
        if (string.IsNullOrEmpty(path) || path.Length > 260 || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains(':'))
            return false;
        // Walks the parts without allocating. "UI/GamePopup" yields "UI" and "GamePopup" and
        // passes; "UI//Box" and "UI/" each contain an empty part and fail, as does "UI/../Box".
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            if (part.Length == 0 || part.SequenceEqual(".") || part.SequenceEqual(".."))
                return false;
            if (slash < 0)
                return true;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Whether a source knows the template; one parsed already is not read again.</summary>
    public bool Exists(string path) => IsSafePath(path) && (cache.ContainsKey(path) || FindText(path) != null);

    /// <summary>
    /// Only null means unknown. An empty text counts as found, hides the sources behind it and then
    /// fails as invalid JSON.
    /// </summary>
    private string FindText(string path)
    {
        foreach (var s in sources)
        {
            var t = s(path);
            if (t != null)
                return t;
        }
        return null;
    }

    /// <summary>
    /// Returns the parsed tree, with the screen set to null for a template without one. Validate
    /// and Instantiate both come through here, so both apply the same checks to the file.
    /// </summary>
    private TemplateNode Load(string path, out TemplateScreen screen)
    {
        // A hit skips the path check, since only paths that passed it are ever stored.
        if (cache.TryGetValue(path, out var node))
        {
            screen = screens.GetValueOrDefault(path);
            return node;
        }
        if (!IsSafePath(path))
            throw new TemplateException(path, path, "not a template path");
        FirstLoads.Asset();
        string text = FindText(path) ?? throw new TemplateException(path, path, "not found");
        try
        {
            // Comments and trailing commas are allowed in template files. The document is disposed
            // when this block ends, so JSON values kept in the definitions have to be cloned, as
            // the Read methods do.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var rootNode))
                throw new TemplateException(path, "root", "has no \"root\" node");
            // The root is named after the last part of the path unless it gives a name:
            // "UI/GamePopup/Panel_OKCancelBox" gives "Panel_OKCancelBox". Without a slash
            // LastIndexOf is -1 and the whole path is used.
            string defaultName = path[(path.LastIndexOf('/') + 1)..];
            node = TemplateNode.Read(path, rootNode, defaultName);
            screen = root.TryGetProperty("screen", out var s) ? TemplateScreen.Read(path, s) : null;
        }
        catch (JsonException ex)
        {
            throw new TemplateException(path, null, "is not valid JSON: " + ex.Message);
        }
        // Stored only after both the nodes and the screen were read, so a template that failed is
        // not cached and is read again at the next call.
        cache[path] = node;
        if (screen != null)
            screens[path] = screen;
        return node;
    }

    /// <summary>Parses and checks a template without building it.</summary>
    public void Validate(string path) => Load(path, out _);

    /// <summary>
    /// Builds the template under <paramref name="parent"/> (a root when null) and returns its root,
    /// named "&lt;Name&gt;(Clone)". On any error nothing is left behind and a <see cref="TemplateException"/>
    /// names the template and the missing name.
    /// </summary>
    public GameObject Instantiate(string path, Transform parent, World world = null)
    {
        // An explicit world wins, then the parent's, then the current one.
        world ??= parent?.GameObject.World ?? World.Current;
        // Loading comes before any object is created, so a missing or malformed template has
        // nothing to clean up.
        var node = Load(path, out var screenDef);
        var build = new Build(this, path, world);
        var root = new GameObject(node.Name + "(Clone)", world);
        // Kept inactive while its widgets and fields are incomplete; the template's own active
        // flag is applied as the last step.
        root.SetActive(false);
        try
        {
            if (parent != null)
                root.Transform.SetParent(parent, false);
            // The three steps depend on each other: the screen's fields are looked up among the
            // nodes and widgets made here, and the widget properties in the last step need the
            // screen to bind operations to.
            build.Fill(root, node, root);
            var screen = screenDef != null ? build.AttachScreen(root, screenDef) : null;
            build.ResolveReferences(screen);
            root.SetActive(node.Active);
            return root;
        }
        catch
        {
            // Runs for any exception, not only template errors, and the bare throw passes on the
            // original one with its stack trace.
            GameObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>Instantiates and returns the component of type <typeparamref name="T"/> on the root.</summary>
    public T Instantiate<T>(string path, Transform parent) where T : class
    {
        var obj = Instantiate(path, parent);
        return obj.GetComponent<T>() ?? throw new TemplateException(path, typeof(T).Name, "root has no " + typeof(T).Name);
    }

    /// <summary>
    /// The state of a single Instantiate call. Fill comes first, because it sets the root and the
    /// widget list that the later steps read.
    /// </summary>
    private sealed class Build
    {
        private readonly TemplateLoader loader;
        private readonly string path;
        private readonly World world;
        /// <summary>
        /// Widgets made but not configured yet, in the order they were created: a node's own before
        /// those of its children.
        /// </summary>
        private readonly List<(GameObject Node, Component Widget, WidgetDef Def)> widgets = new();
        /// <summary>
        /// The start of paths that begin with '/'.
        /// </summary>
        private GameObject root;

        public Build(TemplateLoader loader, string path, World world)
        {
            this.loader = loader;
            this.path = path;
            this.world = world;
        }

        /// <summary>
        /// Makes one node and, by calling itself, everything below it. The object itself is created
        /// by the caller, which is why the root can be named and parented differently from the
        /// children.
        /// </summary>
        public void Fill(GameObject obj, TemplateNode node, GameObject templateRoot)
        {
            root = templateRoot;
            // Added and placed before the widgets, so they join a node that already has its
            // rectangle.
            var rt = obj.AddComponent<RectTransform>();
            node.Apply(rt);
            // Only created here. A property may name a node further on in the template, so
            // properties wait until ResolveReferences.
            foreach (var w in node.Widgets)
                widgets.Add((obj, MakeWidget(obj, w), w));
            foreach (var child in node.Children)
            {
                // Children are created in the order the template lists them, each attached to its
                // parent before its own content is filled in.
                var c = new GameObject(child.Name, world);
                c.Transform.SetParent(obj.Transform, false);
                if (!child.Active)
                    c.SetActive(false);
                Fill(c, child, templateRoot);
            }
        }

        /// <summary>
        /// Tries the built-in types first, then the registry, and fails the build if neither knows
        /// the name.
        /// </summary>
        private Component MakeWidget(GameObject obj, WidgetDef w)
        {
            var made = Widgets.Create(obj, w.Type);
            if (made != null)
                return made;
            if (loader.Registry.TryGet(w.Type, out _, out var create))
            {
                var c = create();
                // No field values are handed over here; a custom widget's "fields" are bound
                // later, when all the nodes they may name exist.
                obj.AttachComponent(c, null);
                return c;
            }
            throw new TemplateException(path, w.Type, "unknown widget type '" + w.Type + "' on " + obj.Name);
        }

        /// <summary>
        /// Works out every binding before the screen is created, so a wrong field name or a missing
        /// child fails before any screen exists. Fields take nodes or components from the tree,
        /// while values take plain data from the template.
        /// </summary>
        public Component AttachScreen(GameObject obj, TemplateScreen def)
        {
            if (!loader.Registry.TryGet(def.Type, out var type, out var create))
                throw new TemplateException(path, def.Type, "screen type '" + def.Type + "' is not registered");
            var bindings = new List<(MemberInfo Member, object Value)>();
            foreach (var (field, targets) in def.Fields)
            {
                var member = FindMember(type, field) ?? throw new TemplateException(path, field, "screen " + def.Type + " has no field '" + field + "'");
                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                object value;
                // An array field gets one element per listed child, in the template's order: two
                // paths give an array of length 2. The element type decides what is fetched from
                // each child.
                if (memberType.IsArray)
                {
                    var elem = memberType.GetElementType();
                    var arr = Array.CreateInstance(elem, targets.Length);
                    for (int i = 0; i < targets.Length; i++)
                        arr.SetValue(Fetch(obj, targets[i], elem, field), i);
                    value = arr;
                }
                else
                {
                    // A single path was stored as a list of one when the template was read, so a
                    // plain string and a list with one entry both pass.
                    if (targets.Length != 1)
                        throw new TemplateException(path, field, "field '" + field + "' takes one child, not " + targets.Length);
                    value = Fetch(obj, targets[0], memberType, field);
                }
                bindings.Add((member, value));
            }
            foreach (var (field, value) in def.Values)
            {
                // Plain values may fill public members only, while children may also fill
                // non-public ones.
                var member = FindMember(type, field, publicOnly: true) ?? throw new TemplateException(path, field, "screen " + def.Type + " has no public field '" + field + "'");
                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                bindings.Add((member, PlainValue(value, memberType, field)));
            }
            var screen = create();
            // The assignments are passed as an action together with the new component, so
            // AttachComponent decides the moment they are made.
            obj.AttachComponent(screen, c =>
            {
                foreach (var (m, v) in bindings)
                {
                    if (m is FieldInfo f)
                        f.SetValue(c, v);
                    else
                        ((PropertyInfo)m).SetValue(c, v);
                }
            });
            return screen;
        }

        /// <summary>A template value for a field of a simple type: a whole number, a number, true/false, a text or a pair of numbers.</summary>
        private object PlainValue(JsonElement value, Type want, string field)
        {
            bool ok;
            object result = null;
            if (want == typeof(int))
            {
                // Refuses fractions and numbers outside the range of int, such as 3.5 or
                // 3000000000.
                ok = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i);
                if (ok)
                    result = value.GetInt32();
            }
            else if (want == typeof(float))
            {
                // The finite check refuses a number too large for a float, such as 1e50.
                ok = value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f);
                if (ok)
                    result = value.GetSingle();
            }
            else if (want == typeof(bool))
            {
                // Only the JSON literals count; 0 and 1 do not stand for false and true.
                ok = value.ValueKind is JsonValueKind.True or JsonValueKind.False;
                if (ok)
                    result = value.GetBoolean();
            }
            else if (want == typeof(Vector2))
            {
                // A pair of numbers: [x, y].
                ok = value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
                    && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number
                    && float.IsFinite(value[0].GetSingle()) && float.IsFinite(value[1].GetSingle());
                if (ok)
                    result = new Vector2(value[0].GetSingle(), value[1].GetSingle());
            }
            else if (want == typeof(string))
            {
                // A JSON null is not a string and is refused, so a text field is not set to null
                // from a template.
                ok = value.ValueKind == JsonValueKind.String;
                if (ok)
                    result = value.GetString();
            }
            else
            {
                // Other types, enums and long among them, have no conversion here; supporting one
                // needs a new branch above.
                throw new TemplateException(path, field, "field '" + field + "' is of type " + want.Name + ", which a value cannot fill");
            }
            // Reached with a supported type but an unsuitable value; the message names the type
            // that was wanted.
            if (!ok)
                throw new TemplateException(path, field, "value of '" + field + "' is not a " + want.Name);
            return result;
        }

        /// <summary>
        /// Finds a member by its exact name, from the component's own type up through its bases.
        /// Each level is searched separately because reflection does not return private members of
        /// a base class when asked on the derived one. The walk stops before Component, so members
        /// declared there cannot be filled from a template.
        /// </summary>
        private static MemberInfo FindMember(Type type, string name, bool publicOnly = false)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly | (publicOnly ? 0 : BindingFlags.NonPublic);
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var f = t.GetField(name, flags);
                // Readonly fields and properties without a setter are passed over, and the search
                // goes on to the next candidate.
                if (f != null && !f.IsInitOnly)
                    return f;
                var p = t.GetProperty(name, flags);
                if (p != null && p.CanWrite)
                    return p;
            }
            return null;
        }

        /// <summary>
        /// Turns a child path into what the member can hold: the node, its transform, or one of its
        /// components. It throws instead of returning null, so a binding is not left empty without
        /// notice.
        /// </summary>
        private object Fetch(GameObject from, string childPath, Type want, string field)
        {
            var target = FindNode(from, childPath, field);
            if (want == typeof(GameObject))
                return target;
            // Only a member declared exactly as Transform ends here; one of type RectTransform is
            // found among the components below.
            if (want == typeof(Transform))
                return target.Transform;
            if (typeof(Component).IsAssignableFrom(want))
            {
                // Takes the first component that is of the wanted type or derived from it, so with
                // two matching components on a node the earlier one is used.
                foreach (var c in target.Components)
                {
                    if (want.IsInstanceOfType(c))
                        return c;
                }
                throw new TemplateException(path, childPath, "child '" + childPath + "' has no " + want.Name + " for '" + field + "'");
            }
            throw new TemplateException(path, field, "field '" + field + "' is of type " + want.Name + ", which a child cannot fill");
        }

        /// <summary>"" is the node itself, "/a/b" starts at the template root, anything else below the node.</summary>
        public GameObject FindNode(GameObject from, string childPath, string forName)
        {
            if (string.IsNullOrEmpty(childPath))
                return from;
            var start = from;
            // The slash is cut off and the search restarts at the template root: "/Panel/Ok" looks
            // for "Panel/Ok" there, whichever node the path was written on. A lone "/" is the root
            // itself.
            if (childPath[0] == '/')
            {
                start = root;
                childPath = childPath[1..];
                if (childPath.Length == 0)
                    return root;
            }
            var t = start.Transform.Find(childPath);
            if (t == null)
                throw new TemplateException(path, childPath, "no child '" + childPath + "' under " + start.Name + " (for '" + forName + "')");
            return t.GameObject;
        }

        /// <summary>
        /// Fills fields of a component placed as a widget from children of its own node, as a screen's
        /// fields are filled from the template root ("fields": { "field": "child/path" }, or a list for an array).
        /// </summary>
        public void BindFields(GameObject node, Component widget, JsonElement fields)
        {
            // Called from widget configuration through the context, when the component is already
            // attached, so the members are set directly. Children are looked up from the widget's
            // node, not from the root.
            if (fields.ValueKind != JsonValueKind.Object)
                throw new TemplateException(path, "fields", "\"fields\" of " + widget.GetType().Name + " on " + node.Name + " must be an object");
            var type = widget.GetType();
            foreach (var f in fields.EnumerateObject())
            {
                var member = FindMember(type, f.Name) ?? throw new TemplateException(path, f.Name, type.Name + " has no field '" + f.Name + "'");
                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                object value;
                if (memberType.IsArray)
                {
                    // A null entry becomes an empty path, which stands for the node itself.
                    var targets = f.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
                    var elem = memberType.GetElementType();
                    var arr = Array.CreateInstance(elem, targets.Length);
                    for (int i = 0; i < targets.Length; i++)
                        arr.SetValue(Fetch(node, targets[i], elem, f.Name), i);
                    value = arr;
                }
                else
                {
                    value = Fetch(node, f.Value.GetString() ?? "", memberType, f.Name);
                }
                if (member is FieldInfo field)
                    field.SetValue(widget, value);
                else
                    ((PropertyInfo)member).SetValue(widget, value);
            }
        }

        /// <summary>
        /// The last step of a build, when every node, widget and the screen exist. The screen is
        /// null for a template without one; a widget naming an operation then fails with a message
        /// saying so.
        /// </summary>
        public void ResolveReferences(Component screen)
        {
            var ctx = new WidgetContext(this, path, screen);
            foreach (var (node, widget, def) in widgets)
                Widgets.Configure(ctx, node, widget, def);
        }
    }

    /// <summary>What widget set-up needs: finding nodes and the screen's operations.</summary>
    internal sealed class WidgetContext
    {
        private readonly Build build;

        /// <summary>
        /// Takes the build as object because Build is private to the loader, while this type is
        /// visible in the whole assembly and cannot show a private type in its constructor.
        /// </summary>
        public WidgetContext(object build, string path, Component screen)
        {
            this.build = (Build)build;
            Path = path;
            Screen = screen;
        }

        public string Path { get; }

        public Component Screen { get; }

        public GameObject Node(GameObject from, string childPath, string forName) => build.FindNode(from, childPath, forName);

        public void BindFields(GameObject node, Component widget, JsonElement fields) => build.BindFields(node, widget, fields);

        /// <summary>
        /// Finds the node, then its component. The last argument is the property being read and
        /// serves only the error text.
        /// </summary>
        public T Widget<T>(GameObject from, string childPath, string forName) where T : class
        {
            var obj = Node(from, childPath, forName);
            return obj.GetComponent<T>() ?? throw new TemplateException(Path, childPath, "child '" + childPath + "' has no " + typeof(T).Name + " for '" + forName + "'");
        }

        /// <summary>
        /// Uses the sprite library belonging to the node's world, so each world keeps its own
        /// loaded sprites.
        /// </summary>
        public Sprite Sprite(GameObject at, string spritePath) => UIResources.Of(at.World).Sprites.Load(spritePath);

        /// <summary>The screen operation of that name taking no argument.</summary>
        public Action Operation(string name) => (Action)Bind(name, typeof(Action), Type.EmptyTypes);

        /// <summary>The screen operation taking one argument, or, failing that, none.</summary>
        public Action<T> Operation<T>(string name)
        {
            // A screen method taking the argument is preferred. With OnSound(bool) a toggle passes
            // its state; if the screen only has OnSound(), that one is called instead.
            var screen = Screen ?? throw new TemplateException(Path, name, "operation '" + name + "' needs a screen component");
            var m = screen.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(T) }, null);
            // A method that returns a value does not count here, and the search goes on to the
            // form without arguments.
            if (m != null && m.ReturnType == typeof(void))
                return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), screen, m);
            // Resolved now and not inside the lambda, so a missing operation fails the build. The
            // lambda only drops the argument.
            var plain = Operation(name);
            return _ => plain();
        }

        private Delegate Bind(string name, Type delegateType, Type[] args)
        {
            var screen = Screen ?? throw new TemplateException(Path, name, "operation '" + name + "' needs a screen component");
            // Finds instance methods, private ones included if the screen's own class declares
            // them. A private method of a base class is not returned by reflection, so operations
            // meant for derived screens must be at least protected.
            var m = screen.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            if (m == null || m.ReturnType != typeof(void))
                throw new TemplateException(Path, name, "screen " + screen.GetType().Name + " has no operation '" + name + "'");
            // The delegate is tied to this screen instance, so each window built from the template
            // calls its own screen.
            return Delegate.CreateDelegate(delegateType, screen, m);
        }
    }
}

/// <summary>The screen part of a template: its component type and field bindings.</summary>
internal sealed class TemplateScreen
{
    public string Type;
    /// <summary>
    /// Child paths by field name; a field given a single path is kept as a list of one, so that
    /// later steps handle one form.
    /// </summary>
    public List<(string Field, string[] Targets)> Fields = new();
    /// <summary>
    /// Kept as JSON because the target type is known only when the screen's member is looked up.
    /// </summary>
    public List<(string Field, JsonElement Value)> Values = new();

    /// <summary>
    /// Checks only the shape of the data. Whether the type is registered and has these members
    /// comes out when the template is built, so Validate does not report it.
    /// </summary>
    public static TemplateScreen Read(string path, JsonElement e)
    {
        var s = new TemplateScreen();
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new TemplateException(path, "screen", "\"screen\" needs a \"type\"");
        s.Type = t.GetString();
        if (e.TryGetProperty("fields", out var fields))
        {
            foreach (var f in fields.EnumerateObject())
            {
                // A null path becomes an empty one, meaning the root node that carries the screen.
                if (f.Value.ValueKind == JsonValueKind.Array)
                    s.Fields.Add((f.Name, f.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()));
                else
                    s.Fields.Add((f.Name, new[] { f.Value.GetString() ?? "" }));
            }
        }
        if (e.TryGetProperty("values", out var values))
        {
            if (values.ValueKind != JsonValueKind.Object)
                throw new TemplateException(path, "values", "\"values\" must be an object");
            // Cloned so the values outlive the parsed document, which is disposed after loading.
            foreach (var v in values.EnumerateObject())
                s.Values.Add((v.Name, v.Value.Clone()));
        }
        return s;
    }
}

/// <summary>One widget of a node: its type and its properties (kept as parsed JSON).</summary>
internal sealed class WidgetDef
{
    public string Type;
    /// <summary>
    /// All the widget's properties except "type", with names compared by case. They are shared by
    /// every build of the cached template and must not be changed.
    /// </summary>
    public Dictionary<string, JsonElement> Props = new(StringComparer.Ordinal);
}

/// <summary>One node of a template: name, placement, widgets, children.</summary>
internal sealed class TemplateNode
{
    public string Name;
    public bool Active = true;
    /// <summary>
    /// By default a node sits at the centre of its parent, 100 by 100 in size and unscaled.
    /// </summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    public Vector2 Scale = Vector2.One;
    public float Rotation;
    public List<WidgetDef> Widgets = new();
    public List<TemplateNode> Children = new();

    /// <summary>
    /// The property names a node may have. One that Read learns to handle must be added here as
    /// well, or templates using it are refused.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    {
        "name", "active", "anchorMin", "anchorMax", "anchor", "pivot", "position", "size", "scale", "rotation", "stretch", "widgets", "children",
    };

    /// <summary>
    /// Reads a node and, by calling itself, its children. Properties left out keep the field
    /// defaults above.
    /// </summary>
    public static TemplateNode Read(string path, JsonElement e, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(path, defaultName, "a node must be an object");
        var n = new TemplateNode { Name = defaultName };
        // Checked before anything is read, so a misspelt property is not silently ignored. The
        // node's own name is not known yet, so the message uses the default one.
        foreach (var p in e.EnumerateObject())
        {
            if (!Keys.Contains(p.Name))
                throw new TemplateException(path, p.Name, "unknown node property '" + p.Name + "' on " + n.Name);
        }
        if (e.TryGetProperty("name", out var name))
            n.Name = name.GetString();
        // Child paths are split at '/', so a name containing one could not be found.
        if (string.IsNullOrEmpty(n.Name) || n.Name.Contains('/'))
            throw new TemplateException(path, n.Name, "a node needs a name without '/'");
        if (e.TryGetProperty("active", out var active))
            n.Active = active.GetBoolean();
        // Sets both anchors and comes first, so anchorMin or anchorMax can then replace one of
        // them. Anchor [0, 1] with anchorMax [1, 1] gives (0, 1) and (1, 1).
        if (e.TryGetProperty("anchor", out var anchor))
            n.AnchorMin = n.AnchorMax = Vec(path, anchor);
        if (e.TryGetProperty("anchorMin", out var amin))
            n.AnchorMin = Vec(path, amin);
        if (e.TryGetProperty("anchorMax", out var amax))
            n.AnchorMax = Vec(path, amax);
        if (e.TryGetProperty("pivot", out var pivot))
            n.Pivot = Vec(path, pivot);
        if (e.TryGetProperty("position", out var pos))
            n.Position = Vec(path, pos);
        if (e.TryGetProperty("size", out var size))
            n.Size = Vec(path, size);
        // A single number scales both axes: 2 gives (2, 2).
        if (e.TryGetProperty("scale", out var scale))
            n.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector2(scale.GetSingle()) : Vec(path, scale);
        if (e.TryGetProperty("rotation", out var rot))
            n.Rotation = rot.GetSingle();
        // Read after the placement properties, so it replaces the anchors, position and size given
        // there; pivot, scale and rotation stay.
        if (e.TryGetProperty("stretch", out var stretch))
        {
            // Fill the parent, inset by [left, bottom, right, top] (or true for no inset).
            float l = 0, b = 0, r = 0, t = 0;
            if (stretch.ValueKind == JsonValueKind.Array && stretch.GetArrayLength() == 4)
            {
                l = stretch[0].GetSingle();
                b = stretch[1].GetSingle();
                r = stretch[2].GetSingle();
                t = stretch[3].GetSingle();
            }
            n.AnchorMin = Vector2.Zero;
            n.AnchorMax = Vector2.One;
            // Insets [10, 20, 30, 40] give position (-10, -10) and size (-40, -60). In a parent of
            // 400 by 300 with the default pivot that is 360 by 240, with 10 free on the left, 20
            // below, 30 on the right and 40 above.
            n.Position = new Vector2((l - r) * 0.5f, (b - t) * 0.5f);
            n.Size = new Vector2(-(l + r), -(b + t));
        }
        if (e.TryGetProperty("widgets", out var widgets))
        {
            foreach (var w in widgets.EnumerateArray())
            {
                if (!w.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                    throw new TemplateException(path, n.Name, "a widget on " + n.Name + " has no \"type\"");
                var def = new WidgetDef { Type = type.GetString() };
                // "type" is left out because it is stored separately and would otherwise be
                // reported as an unknown property. The values are cloned to outlive the document.
                foreach (var p in w.EnumerateObject())
                {
                    if (p.Name != "type")
                        def.Props[p.Name] = p.Value.Clone();
                }
                n.Widgets.Add(def);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in children.EnumerateArray())
            {
                // A child without a name is called "GameObject"; only the root takes its default
                // from the template's path.
                var child = Read(path, c, "GameObject");
                n.Children.Add(child);
            }
        }
        return n;
    }

    /// <summary>
    /// Shared by the two-number node properties; the error quotes what was found instead.
    /// </summary>
    internal static Vector2 Vec(string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw new TemplateException(path, e.ToString(), "expected [x, y], got " + e);
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    /// <summary>
    /// Copies the placement to a rectangle that was just added. The depth scale is always 1, since
    /// templates give only two axes.
    /// </summary>
    public void Apply(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
        rt.Transform.LocalScale = new Vector3(Scale.X, Scale.Y, 1);
        // Zero is skipped and leaves the new transform's rotation as it was.
        if (Rotation != 0)
            rt.Transform.LocalEulerZ = Rotation;
    }
}
