/*
 * Turns the JSON of a scene or template into trees of SceneObject in three passes: build, bind and
 * check. BuildObject and BuildTemplateInstance call each other to make objects and components, and
 * leave one Binding per component entry in _bindings. BindAll then runs those entries through Bind
 * and Convert, and CheckAll questions the finished components. The instance fields hold the state
 * of a load in progress without locking, so a loader serves one load at a time, while MemberCache
 * is shared between loaders. Value errors travel as FormatException or SceneRefException until
 * Bind or ApplyObjectProperties adds the file, object path and field.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using DepotShift.Platform.UI;

namespace DepotShift.Platform.Core;

/// <summary>
/// Reads scene and template JSON: builds the object trees, creates components by class name, then binds every field
/// once the whole file is read, so references by id may point forward. Any misspelt type, field or reference fails the
/// load with a message that names the file, the object path and the field.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// Keys that BuildObject accepts on an object, compared with case. A key added here also needs
    /// code that reads it, or files could set it without effect, as with "comment".
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "keepAlive", "comment",
    };

    /// <summary>
    /// Settable members by type, filled by MembersOf. It is concurrent because loaders can run on
    /// worker threads at the same time, as SceneList starts them with Task.Run. The inner
    /// dictionaries are filled before they are stored and only read afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> MemberCache = new();

    private readonly Func<string, string?> _templatePath;
    /// <summary>
    /// Parsed templates by name, so a template used many times is read and parsed once per loader.
    /// The documents must stay open while the loader builds, since the elements handed to
    /// BuildObject point into them.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _templateDocs = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being expanded at this moment, outermost first; BuildTemplateInstance
    /// searches it to find a template nested in itself.
    /// </summary>
    private readonly List<string> _templateChain = new();
    /// <summary>
    /// Component entries waiting for their values, in the order they were met. The order matters:
    /// when two entries set the same field of one component, the later one wins, and that is how a
    /// template use overrides the template.
    /// </summary>
    private readonly List<Binding> _bindings = new();
    /// <summary>
    /// Objects written in the scene's own JSON, the divisor for progress. Objects that come out of
    /// templates are not counted in it.
    /// </summary>
    private int _total;
    /// <summary>
    /// Objects built so far, including those from templates, so it can grow past _total.
    /// </summary>
    private int _built;
    private Action<float>? _progress;

    /// <param name="templatePath">Maps a template name to its file path (null when there is none).</param>
    public SceneLoader(Func<string, string?> templatePath)
    {
        _templatePath = templatePath;
    }

    /// <summary>Reads and builds a scene file. <paramref name="progress"/> gets values in 0..1 while it works (on the loading thread).</summary>
    public LoadedScene LoadFile(string path, Action<float>? progress = null)
    {
        // Messages name the file without its folder, and LoadBytes takes the scene's fallback name
        // from the same label.
        string label = System.IO.Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(label + ": cannot read: " + ex.Message, ex);
        }

        // Progress stands at 0.1 after reading and 0.2 after parsing, moves up to 0.8 while
        // objects are built, and reaches 1 only when everything is bound and checked.
        progress?.Invoke(0.1f);
        return LoadBytes(bytes, label, progress);
    }

    public LoadedScene LoadString(string json, string label = "scene") => LoadBytes(System.Text.Encoding.UTF8.GetBytes(json), label, null);

    private LoadedScene LoadBytes(byte[] bytes, string label, Action<float>? progress)
    {
        _progress = progress;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are errors in strict JSON, so both must be allowed
            // here; BuildTemplateInstance parses with the same options to keep scenes and
            // templates alike.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException(label + ": not valid JSON: " + ex.Message, ex);
        }

        using (doc)
        {
            progress?.Invoke(0.2f);
            JsonElement root = doc.RootElement;
            JsonElement objects;
            // The fallback name, for example "1-yard" from "1-yard.json". Only the object form can
            // replace it, since a bare list has no place for a name.
            string name = System.IO.Path.GetFileNameWithoutExtension(label);
            if (root.ValueKind == JsonValueKind.Array)
            {
                objects = root;
            }
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out objects) && objects.ValueKind == JsonValueKind.Array)
            {
                if (root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
                {
                    name = n.GetString()!;
                }
            }
            else
            {
                throw new SceneLoadException(label + ": expected a list of objects (or {\"objects\": [...]})");
            }

            // At least 1, so the progress division in BuildObject cannot have a zero divisor.
            _total = Math.Max(1, CountObjects(objects));
            _built = 0;
            var scope = new Scope(label);
            var roots = new List<SceneObject>();
            foreach (JsonElement o in objects.EnumerateArray())
            {
                roots.Add(BuildObject(o, null, scope, string.Empty));
            }

            BindAll();
            // The checks start only after all roots are bound, so a CheckScene may read bound
            // fields of components under another root.
            foreach (SceneObject r in roots)
            {
                CheckAll(r, label);
            }

            progress?.Invoke(1f);
            return new LoadedScene(name, roots, scope.Ids);
        }
    }

    /// <summary>Builds a fresh copy of a template (bound, not attached).</summary>
    public SceneObject BuildTemplate(string templateName)
    {
        // This scope only labels errors. Ids written in the template go into the scope that
        // BuildTemplateInstance makes, and the default element stands for "no overrides".
        var scope = new Scope("template " + templateName);
        SceneObject root = BuildTemplateInstance(templateName, scope, templateName, default, hasOverrides: false);
        BindAll();
        CheckAll(root, "template " + templateName);
        return root;
    }

    /// <summary>Asks every <see cref="ISceneCheck"/> component of the tree whether its bound data holds together.</summary>
    private static void CheckAll(SceneObject o, string label)
    {
        // Goes through an object's own components before its children, and the first problem found
        // ends the load, so a message names one fault at a time.
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not ISceneCheck check)
            {
                continue;
            }

            string? problem = check.CheckScene();
            if (problem != null)
            {
                throw new SceneLoadException(label + ": object '" + o.Path + "' component " + cs[i].GetType().Name + ": " + problem);
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            CheckAll(o.GetChild(i), label);
        }
    }

    /// <summary>
    /// Counts nested children too: one root with two children gives 3. A template use counts as 1
    /// however many objects it expands to, and malformed entries are counted without complaint
    /// because BuildObject reports them.
    /// </summary>
    private static int CountObjects(JsonElement arr)
    {
        int n = 0;
        foreach (JsonElement o in arr.EnumerateArray())
        {
            n++;
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out JsonElement ch) && ch.ValueKind == JsonValueKind.Array)
            {
                n += CountObjects(ch);
            }
        }

        return n;
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. The parent is null for a scene root and
    /// for the root of a template, and parentPath only serves the messages. Component fields are
    /// still unset on return; they wait in _bindings for BindAll.
    /// </summary>
    private SceneObject BuildObject(JsonElement e, SceneObject? parent, Scope scope, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneLoadException(scope.File + ": " + (parentPath.Length == 0 ? "top level" : "'" + parentPath + "'") + ": an object must be a JSON object");
        }

        // A missing name, or one that is not a string, becomes "Object", so the path in a message
        // has a segment for this level.
        string name = e.TryGetProperty("name", out JsonElement ne) && ne.ValueKind == JsonValueKind.String ? ne.GetString()! : "Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // The later steps look up the keys they know and pass over the rest, so without this check
        // a misspelt key would be ignored in silence.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': unknown key '" + p.Name + "'");
            }
        }

        SceneObject o;
        if (e.TryGetProperty("template", out JsonElement te))
        {
            if (te.ValueKind != JsonValueKind.String)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field 'template' must be a template name");
            }

            string templateName = te.GetString()!;
            // The new scope only labels errors from the template lookup; the entry itself is still
            // read in the outer scope. The root comes back with the template's own children, and
            // any "children" of this entry are added to them further down.
            o = BuildTemplateInstance(templateName, new Scope(scope.File + " (template " + templateName + ")"), path, e, hasOverrides: true);
            // Without a "name" of its own the instance keeps the name of the template's root,
            // though messages about this entry then show "Object".
            if (e.TryGetProperty("name", out _))
            {
                o.Name = name;
            }

            // component overrides bind in the outer scope, after the template's own values
            if (e.TryGetProperty("components", out JsonElement oc))
            {
                ApplyComponentEntries(o, oc, scope, path, mergeIntoExisting: true);
            }
        }
        else
        {
            o = new SceneObject(name);
            if (e.TryGetProperty("components", out JsonElement comps))
            {
                ApplyComponentEntries(o, comps, scope, path, mergeIntoExisting: false);
            }
        }

        // The template's own pass over its root has already run, so a key given here replaces the
        // template's value and an absent key leaves it alone.
        ApplyObjectProperties(o, e, scope, path);
        if (parent != null)
        {
            parent.AddChildRaw(o);
        }

        // The id goes into the scope of the file that wrote it. On a template use it names the
        // instance's root for the outer file, while ids inside the template stay in the template's
        // scope.
        if (e.TryGetProperty("id", out JsonElement ide))
        {
            if (ide.ValueKind != JsonValueKind.String || ide.GetString()!.Length == 0)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field 'id' must be a non-empty string");
            }

            string id = ide.GetString()!;
            if (!scope.Ids.TryAdd(id, o))
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field 'id': duplicate id '" + id + "'");
            }
        }

        _built++;
        // Reports at multiples of 64, where the low six bits of the count are zero. With 128
        // objects the 64th gives 0.2 + 0.6 × 0.5 = 0.5. The Math.Min holds the result at 0.8,
        // because template objects raise _built but not _total.
        if (_progress != null && (_built & 63) == 0)
        {
            _progress(0.2f + (0.6f * Math.Min(1f, _built / (float)_total)));
        }

        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field 'children' must be a list");
            }

            foreach (JsonElement c in children.EnumerateArray())
            {
                BuildObject(c, o, scope, path);
            }
        }

        // Comes after the loop so that the children already hang under this object; each child has
        // made its own call by then.
        o.UpdateActiveInHierarchyDetached();
        return o;
    }

    /// <summary>
    /// Builds a new tree from the template on each call; only the parsed JSON is reused. The
    /// overrides are not applied here: BuildObject lays them over the root it gets back. The
    /// templateScope and path arguments serve the error messages.
    /// </summary>
    private SceneObject BuildTemplateInstance(string templateName, Scope templateScope, string path, JsonElement overrides, bool hasOverrides)
    {
        if (!_templateDocs.TryGetValue(templateName, out JsonDocument? doc))
        {
            string? file = _templatePath(templateName);
            // An unknown name is blamed on the file and object that asked for it, while broken
            // JSON further down is blamed on the template file itself.
            if (file == null || !File.Exists(file))
            {
                throw new SceneLoadException(templateScope.File + ": object '" + path + "': field 'template': unknown template '" + templateName + "'");
            }

            try
            {
                doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException ex)
            {
                throw new SceneLoadException(System.IO.Path.GetFileName(file) + ": not valid JSON: " + ex.Message, ex);
            }

            _templateDocs[templateName] = doc;
        }

        JsonElement root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Array)
        {
            // A template may be a bare object or a list holding one. An empty or longer list is
            // refused, because the caller puts exactly one root in the place of the template use.
            if (root.GetArrayLength() != 1)
            {
                throw new SceneLoadException("template " + templateName + ": a template holds exactly one root object");
            }

            root = root[0];
        }

        // a template that contains itself, directly or through others, would expand for ever
        int seen = _templateChain.IndexOf(templateName);
        // With the chain X, A, B and a request for A, seen is 1, so the range starts at A and the
        // message reads "A -> B -> A"; X is left out because it is not part of the loop.
        if (seen >= 0)
        {
            string chain = string.Join(" -> ", _templateChain.GetRange(seen, _templateChain.Count - seen)) + " -> " + templateName;
            throw new SceneLoadException(templateScope.File + ": object '" + path + "': field 'template': template '" + templateName +
                "' contains itself: " + chain);
        }

        // A new scope per instance keeps two uses of one template apart: their equal ids do not
        // clash, and "#id" inside an instance finds that instance's own object.
        var scope = new Scope("templates/" + templateName + ".json");
        _templateChain.Add(templateName);
        SceneObject o;
        try
        {
            o = BuildObject(root, null, scope, string.Empty);
        }
        finally
        {
            // Removing the name after the build lets siblings use the same template, since only
            // nesting is a cycle. The finally keeps the chain correct when the build throws.
            _templateChain.RemoveAt(_templateChain.Count - 1);
        }

        _ = hasOverrides;
        _ = overrides;
        _ = templateScope;
        return o;
    }

    /// <summary>
    /// Sets the plain properties in the order the file gives them. Keys without a case here are
    /// handled by BuildObject or ApplyComponentEntries, or are comments.
    /// </summary>
    private void ApplyObjectProperties(SceneObject o, JsonElement e, Scope scope, string path)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "tag":
                        o.Tag = ExpectString(p.Value);
                        break;
                    case "layer":
                        // A layer is given as an index or as a name. The index is taken as it
                        // stands, while a name must be known to Layers.
                        if (p.Value.ValueKind == JsonValueKind.Number)
                        {
                            o.Layer = p.Value.GetInt32();
                        }
                        else
                        {
                            string ln = ExpectString(p.Value);
                            int li = Layers.IndexOf(ln);
                            if (li < 0)
                            {
                                throw new FormatException("unknown layer '" + ln + "'");
                            }

                            o.Layer = li;
                        }

                        break;
                    case "active":
                        o.SetActive(ExpectBool(p.Value));
                        break;
                    case "position":
                        o.LocalPosition = ReadVector3(p.Value);
                        break;
                    case "rotation":
                        o.LocalRotation = ReadRotation(p.Value);
                        break;
                    case "scale":
                        // A single number scales all three axes alike: 2 gives (2, 2, 2).
                        o.LocalScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value);
                        break;
                    case "keepAlive":
                        o.KeepAcrossLoads = ExpectBool(p.Value);
                        break;
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field '" + p.Name + "': " + ex.Message, ex);
            }
        }
    }

    /// <summary>
    /// Creates or finds the component for each entry and queues its fields. No field is set yet,
    /// because a reference may name an object that has not been built.
    /// </summary>
    private void ApplyComponentEntries(SceneObject o, JsonElement comps, Scope scope, string path, bool mergeIntoExisting)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            throw new SceneLoadException(scope.File + ": object '" + path + "': field 'components' must be a list");
        }

        foreach (JsonElement ce in comps.EnumerateArray())
        {
            if (ce.ValueKind != JsonValueKind.Object || !ce.TryGetProperty("type", out JsonElement tn) || tn.ValueKind != JsonValueKind.String)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': each component needs a \"type\"");
            }

            string typeName = tn.GetString()!;
            Type? t = ComponentTypes.Find(typeName, out string? err);
            if (t == null)
            {
                throw new SceneLoadException(scope.File + ": object '" + path + "': field 'type': " + err);
            }

            // On a template use, an entry whose type the root already has changes that component,
            // and another type is added. On a plain object each entry makes a new component, even
            // if the type repeats.
            Component? c = mergeIntoExisting ? o.GetComponent(t) : null;
            if (c == null)
            {
                c = (Component)Activator.CreateInstance(t)!;
                o.AddComponent(c);
            }

            // Applied at once, since Bind skips this key. When it is absent the component keeps
            // its state, which for a merged one is what the template gave it.
            if (ce.TryGetProperty("enabled", out JsonElement en))
            {
                if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw new SceneLoadException(scope.File + ": object '" + path + "' component " + typeName + ": field 'enabled' must be true or false");
                }

                c.SetEnabledRaw(en.GetBoolean());
            }

            // The clone makes the entry independent of the JsonDocument's lifetime. The scope is
            // held by reference, so ids registered after this line are still found when the entry
            // is bound.
            _bindings.Add(new Binding(c, ce.Clone(), scope, path));
        }
    }

    private void BindAll()
    {
        foreach (Binding b in _bindings)
        {
            Bind(b);
        }

        // Emptied so that the next build with this loader binds only its own entries.
        _bindings.Clear();
    }

    private void Bind(Binding b)
    {
        Type t = b.Component.GetType();
        Dictionary<string, MemberInfo> members = MembersOf(t);
        foreach (JsonProperty p in b.Entry.EnumerateObject())
        {
            // The first two were used when the component was made, and a comment is for readers of
            // the file only; they must be skipped before the member lookup, which would report
            // them as unknown.
            if (p.Name is "type" or "enabled" or "comment")
            {
                continue;
            }

            string where = b.Scope.File + ": object '" + b.Path + "' component " + t.Name + ": field '" + p.Name + "'";
            if (!members.TryGetValue(p.Name, out MemberInfo? m))
            {
                throw new SceneLoadException(where + ": no such field");
            }

            try
            {
                // The component's own object goes along as self, the target of "#self".
                object? value = Convert(p.Value, MemberType(m), b.Scope, b.Component.Object);
                SetMember(m, b.Component, value);
            }
            catch (SceneRefException ex)
            {
                throw new SceneLoadException(where + ": " + ex.Message, ex);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or InvalidCastException or ArgumentException or KeyNotFoundException)
            {
                throw new SceneLoadException(where + ": " + ex.Message, ex);
            }
        }
    }

    /// <summary>
    /// Converts one JSON value to the wanted type, calling itself for elements and record members.
    /// The tests run from special to general, with the record as the last resort, so a new type
    /// must be tested before that. FormatException means the value does not fit the type, and
    /// SceneRefException means it names something that does not exist; BindListener depends on the
    /// difference.
    /// </summary>
    private object? Convert(JsonElement v, Type type, Scope scope, SceneObject self)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types accept null, so an int? may be null but an
            // int may not. This has to be tested before the nullable type is unwrapped below.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                throw new FormatException("null is not a value for " + type.Name);
            }

            return null;
        }

        Type? under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            type = under;
        }

        // Registered converters are asked first, so one for a type handled below, such as Vector3,
        // takes precedence over the built-in reading.
        if (SceneValueConverters.TryGet(type, out var custom))
        {
            return custom(v);
        }

        if (type == typeof(string))
        {
            return ExpectString(v);
        }

        if (type == typeof(bool))
        {
            return ExpectBool(v);
        }

        if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and values outside the int range, so 3.5 is an error
            // and is not rounded.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            {
                throw new FormatException("expected a whole number, got " + Describe(v));
            }

            return i;
        }

        if (type == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l))
            {
                throw new FormatException("expected a whole number, got " + Describe(v));
            }

            return l;
        }

        if (type == typeof(float))
        {
            return ExpectFloat(v);
        }

        if (type == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("expected a number, got " + Describe(v));
            }

            return v.GetDouble();
        }

        if (type.IsEnum)
        {
            // A number becomes the enum value without a test that it is defined, which lets
            // combined flags through.
            if (v.ValueKind == JsonValueKind.Number)
            {
                return Enum.ToObject(type, v.GetInt32());
            }

            string s = ExpectString(v);
            // TryParse also accepts digits in a string, such as "7", so IsDefined is needed to
            // refuse a value the enum does not have.
            if (!Enum.TryParse(type, s, ignoreCase: false, out object? ev) || !Enum.IsDefined(type, ev!))
            {
                throw new FormatException("'" + s + "' is not a " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")");
            }

            return ev;
        }

        if (type == typeof(Vector3))
        {
            return ReadVector3(v);
        }

        if (type == typeof(Vector2))
        {
            float[] a = ReadFloats(v, 2, 2);
            return new Vector2(a[0], a[1]);
        }

        if (type == typeof(Vector4))
        {
            float[] a = ReadFloats(v, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(v);
        }

        if (type == typeof(SceneObject))
        {
            return ResolveObject(v, scope, self);
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            // A component is referenced through its object: "#door" in a field of some component
            // type gives the component of that type on the object with id "door". If the object
            // has none, the load fails and the field is not left null.
            SceneObject o = ResolveObject(v, scope, self);
            Component? c = o.GetComponent(type);
            return c ?? throw new SceneRefException("object '" + o.Path + "' has no " + type.Name);
        }

        if (type == typeof(SceneEvent))
        {
            return ReadEvent(v, scope, self);
        }

        if (AssetResolvers.TryGet(type, out string prefix, out Func<string, object?> resolve))
        {
            string s = ExpectString(v);
            if (!s.StartsWith(prefix + ":", StringComparison.Ordinal))
            {
                throw new FormatException("expected an asset reference \"" + prefix + ":name\", got \"" + s + "\"");
            }

            // Skips the prefix and its colon: with the prefix "p", the text "p:box" gives "box"
            // from index 2.
            string an = s[(prefix.Length + 1)..];
            return resolve(an) ?? throw new SceneRefException("unknown " + prefix + " '" + an + "'");
        }

        // Elements go through Convert again, so arrays of records, references or further lists
        // work too. An empty JSON list gives an empty array, not null.
        if (type.IsArray)
        {
            Type et = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("expected a list, got " + Describe(v));
            }

            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                try
                {
                    arr.SetValue(Convert(item, et, scope, self), i);
                }
                catch (Exception ex) when (ex is FormatException or SceneRefException)
                {
                    throw Rewrap(ex, "[" + i + "]");
                }

                i++;
            }

            return arr;
        }

        // Matches List<T> itself only. A member declared as an interface such as IList<T> falls
        // through to the record branch, which asks for a JSON object.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("expected a list, got " + Describe(v));
            }

            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                try
                {
                    list.Add(Convert(item, et, scope, self));
                }
                catch (Exception ex) when (ex is FormatException or SceneRefException)
                {
                    throw Rewrap(ex, "[" + i + "]");
                }

                i++;
            }

            return list;
        }

        // a nested record: a plain class or struct with fields
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("expected a " + type.Name + " record {...}, got " + Describe(v));
        }

        // A class needs a public constructor without parameters; a struct can be created without
        // declaring one.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new FormatException(type.Name + " cannot be created from scene data");
        }

        // Kept as object so that a struct stays in one box: SetMember then changes that box, where
        // a typed variable would be copied and lose the change. Members that the JSON leaves out
        // keep the values they have after construction.
        object rec = Activator.CreateInstance(type)!;
        Dictionary<string, MemberInfo> members = MembersOf(type);
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (p.Name == "comment")
            {
                continue;
            }

            if (!members.TryGetValue(p.Name, out MemberInfo? m))
            {
                throw new FormatException("." + p.Name + ": " + type.Name + " has no such field");
            }

            try
            {
                SetMember(m, rec, Convert(p.Value, MemberType(m), scope, self));
            }
            catch (Exception ex) when (ex is FormatException or SceneRefException)
            {
                throw Rewrap(ex, "." + p.Name);
            }
        }

        return rec;
    }

    /// <summary>
    /// Builds the path inside a field from the innermost step outwards. A bad number in level_time
    /// of the third record first becomes ".level_time: expected a number...", then "[2].level_time:
    /// expected a number...". The exception kind is kept, because BindListener treats the two kinds
    /// differently.
    /// </summary>
    private static Exception Rewrap(Exception ex, string step)
    {
        string msg = ex.Message;
        // keep a path like [2].level_time: prefix our step to the inner path
        string joined = msg.StartsWith('.') || msg.StartsWith('[') ? step + msg : step + ": " + msg;
        return ex is SceneRefException ? new SceneRefException(joined) : new FormatException(joined);
    }

    /// <summary>
    /// Finds the object for "#self", "#id" or "#id/child". Ids are looked up in the given scope
    /// only, so a template's components see the ids of their own instance, and override entries see
    /// those of the outer file.
    /// </summary>
    private SceneObject ResolveObject(JsonElement v, Scope scope, SceneObject self)
    {
        string s = ExpectString(v);
        if (s == "#self")
        {
            return self;
        }

        if (!s.StartsWith('#'))
        {
            throw new FormatException("expected an object reference \"#id\", got \"" + s + "\"");
        }

        string id = s[1..];
        string? sub = null;
        // Only the first slash splits: "#door/frame/hinge" gives the id "door" and passes
        // "frame/hinge" whole to FindChild.
        int slash = id.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            sub = id[(slash + 1)..];
            id = id[..slash];
        }

        if (!scope.Ids.TryGetValue(id, out SceneObject? o))
        {
            throw new SceneRefException("unknown reference '" + s + "'");
        }

        if (sub != null)
        {
            o = o.FindChild(sub) ?? throw new SceneRefException("unknown reference '" + s + "' (no child '" + sub + "')");
        }

        return o;
    }

    /// <summary>
    /// Reads a list of listeners in file order. Each one is tied to a component and method at load
    /// time, so a misspelt method fails the load and not the moment the event is raised.
    /// </summary>
    private SceneEvent ReadEvent(JsonElement v, Scope scope, SceneObject self)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected a list of listeners");
        }

        var ev = new SceneEvent();
        int i = 0;
        foreach (JsonElement le in v.EnumerateArray())
        {
            string at = "[" + i + "]";
            if (le.ValueKind != JsonValueKind.Object || !le.TryGetProperty("target", out JsonElement te) || !le.TryGetProperty("method", out JsonElement me) || me.ValueKind != JsonValueKind.String)
            {
                throw new FormatException(at + ": a listener is {\"target\": \"#id\", \"method\": \"name\", \"arg\": ...}");
            }

            // A misspelt "arg" would otherwise pass as a listener without an argument and might
            // bind to another overload.
            foreach (JsonProperty p in le.EnumerateObject())
            {
                if (p.Name is not ("target" or "method" or "arg"))
                {
                    throw new FormatException(at + ": unknown listener key '" + p.Name + "'");
                }
            }

            SceneObject target;
            try
            {
                target = ResolveObject(te, scope, self);
            }
            catch (SceneRefException ex)
            {
                throw new SceneRefException(at + ".target: " + ex.Message);
            }

            string method = me.GetString()!;
            // Tells a missing "arg" from "arg": null; the second counts as an argument and goes to
            // Convert.
            bool hasArg = le.TryGetProperty("arg", out JsonElement arg);
            ev.AddBound(BindListener(target, method, hasArg ? arg : default, hasArg, scope, self, at));
            i++;
        }

        return ev;
    }

    /// <summary>
    /// Takes the first public void method with the right name that fits, going through the
    /// components in order. Without an argument a method with no parameters fits, or one with a
    /// single bool; with an argument, a method with one parameter the value converts to. The
    /// BoundListener gets either an Action or an Action&lt;bool&gt;, and null for the other.
    /// </summary>
    private BoundListener BindListener(SceneObject target, string method, JsonElement arg, bool hasArg, Scope scope, SceneObject self, string at)
    {
        foreach (Component c in target.Components)
        {
            foreach (MethodInfo mi in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (mi.Name != method || mi.ReturnType != typeof(void))
                {
                    continue;
                }

                ParameterInfo[] ps = mi.GetParameters();
                string desc = target.Name + "." + method;
                if (ps.Length == 0)
                {
                    if (hasArg)
                    {
                        continue;
                    }

                    return new BoundListener(c, method, desc + "()", mi.CreateDelegate<Action>(c), null);
                }

                if (ps.Length != 1)
                {
                    continue;
                }

                Type pt = ps[0].ParameterType;
                if (!hasArg)
                {
                    // No argument was written, so the bool comes from the event when it is raised;
                    // this suits a method that takes a changed on/off value.
                    if (pt == typeof(bool))
                    {
                        return new BoundListener(c, method, desc + "(value)", null, mi.CreateDelegate<Action<bool>>(c));
                    }

                    continue;
                }

                object? value;
                try
                {
                    value = Convert(arg, pt, scope, self);
                }
                catch (FormatException)
                {
                    // The value does not fit this overload, so the search goes on: "a" fails for
                    // Set(int) and then binds to Set(string). A SceneRefException is not caught
                    // here, so an unknown reference ends the search and fails the load.
                    continue;
                }

                object?[] args = { value };
                Component owner = c;
                MethodInfo m = mi;
                // The argument was converted once, at load time, so each raise of the event passes
                // the same value or the same instance.
                Action call = MakeCall(owner, m, value);
                return new BoundListener(c, method, desc + "(" + arg.GetRawText() + ")", call, null);
            }
        }

        throw new SceneRefException(at + ": object '" + target.Path + "' has no component with a public method " + method + (hasArg ? "(" + arg.GetRawText() + ")" : "()"));
    }

    /// <summary>
    /// Makes a call with a fixed argument. String, int, float and bool get a typed delegate, which
    /// avoids reflection and boxing on each raise; other parameter types go through
    /// MethodInfo.Invoke.
    /// </summary>
    private static Action MakeCall(Component c, MethodInfo mi, object? value)
    {
        Type pt = mi.GetParameters()[0].ParameterType;
        if (pt == typeof(string))
        {
            var d = mi.CreateDelegate<Action<string>>(c);
            string s = (string)value!;
            return () => d(s);
        }

        if (pt == typeof(int))
        {
            var d = mi.CreateDelegate<Action<int>>(c);
            int n = (int)value!;
            return () => d(n);
        }

        if (pt == typeof(float))
        {
            var d = mi.CreateDelegate<Action<float>>(c);
            float f = (float)value!;
            return () => d(f);
        }

        if (pt == typeof(bool))
        {
            var d = mi.CreateDelegate<Action<bool>>(c);
            bool b = (bool)value!;
            return () => d(b);
        }

        object?[] args = { value };
        return () => mi.Invoke(c, args);
    }

    /// <summary>
    /// Lists the members that scene data may set, by exact name. The result is cached per type, as
    /// reflection would otherwise run again for each component and record.
    /// </summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type t) => MemberCache.GetOrAdd(t, static type =>
    {
        var d = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // Climbs from the type to its bases one level at a time, because reflection on a derived
        // type does not return the private fields of its bases. TryAdd keeps the first entry, so
        // the most derived member wins when a name repeats. Members of Component and Behaviour are
        // left out.
        for (Type? x = type; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Leaves out readonly fields, fields marked NotInScene, and the backing fields of
                // auto-properties, whose names contain '<'.
                if (f.IsInitOnly || f.Name.Contains('<', StringComparison.Ordinal) || f.GetCustomAttribute<NotInSceneAttribute>() != null)
                {
                    continue;
                }

                // A public field needs no mark, while any other field needs SceneField.
                if (f.IsPublic || f.GetCustomAttribute<SceneFieldAttribute>() != null)
                {
                    d.TryAdd(f.Name, f);
                }
            }

            foreach (PropertyInfo p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length != 0 || p.GetCustomAttribute<NotInSceneAttribute>() != null)
                {
                    continue;
                }

                MethodInfo? set = p.GetSetMethod(nonPublic: true);
                if (set == null)
                {
                    continue;
                }

                // Both halves ask for SceneField, so a property needs the mark whether its setter
                // is public or not; this differs from the rule for fields.
                if ((set.IsPublic && p.GetCustomAttribute<SceneFieldAttribute>() != null) || (!set.IsPublic && p.GetCustomAttribute<SceneFieldAttribute>() != null))
                {
                    d.TryAdd(p.Name, p);
                }
            }
        }

        return d;
    });

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>
    /// Objects and lists are shown by kind only, which keeps large pieces of JSON out of the
    /// message; numbers, true, false and null appear as written.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => v.GetRawText(),
    };

    private static string ExpectString(JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("expected a string, got " + Describe(v));

    private static bool ExpectBool(JsonElement v) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException("expected true or false, got " + Describe(v));

    /// <summary>
    /// Reads as double first so that the range can be tested before narrowing: 1e39 is a finite
    /// double, but the cast to float would turn it into infinity.
    /// </summary>
    private static float ExpectFloat(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException("expected a number, got " + Describe(v));
        }

        double d = v.GetDouble();
        if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue)
        {
            throw new FormatException("number out of range: " + v.GetRawText());
        }

        return (float)d;
    }

    /// <summary>
    /// Reads a list of min to max numbers, both included. The caller must look at the length of the
    /// result when the two differ, as ReadRotation does.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected a list of " + min + " numbers, got " + Describe(v));
        }

        int n = v.GetArrayLength();
        if (n < min || n > max)
        {
            throw new FormatException("expected " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + "-" + max) + " numbers, got " + n);
        }

        var a = new float[n];
        int i = 0;
        foreach (JsonElement x in v.EnumerateArray())
        {
            a[i++] = ExpectFloat(x);
        }

        return a;
    }

    private static Vector3 ReadVector3(JsonElement v)
    {
        float[] a = ReadFloats(v, 3, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>Three numbers are Euler degrees; four are a quaternion x, y, z, w.</summary>
    private static Quaternion ReadRotation(JsonElement v)
    {
        // A single number is a turn about the y axis in degrees, the same as writing [0, n, 0].
        if (v.ValueKind == JsonValueKind.Number)
        {
            return MathUtil.FromEuler(0f, ExpectFloat(v), 0f);
        }

        float[] a = ReadFloats(v, 3, 4);
        // The four-number form is normalised, so values rounded in the file still give a unit
        // quaternion.
        return a.Length == 3 ? MathUtil.FromEuler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
    }

    /// <summary>
    /// The ids of one scene file or one template instance, with the label its errors carry. Ids are
    /// compared with case, and the set grows while objects are built, so it is complete only when
    /// binding starts.
    /// </summary>
    private sealed class Scope
    {
        public Scope(string file)
        {
            File = file;
        }

        public string File { get; }

        public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// What Bind needs to set one component's fields later: the JSON entry, the scope for its
    /// references, and the object path as the messages show it.
    /// </summary>
    private sealed record Binding(Component Component, JsonElement Entry, Scope Scope, string Path);

    /// <summary>
    /// Signals a well-formed value that names a missing object, child, component, asset or method.
    /// It is private to the loader: Bind turns it into a SceneLoadException.
    /// </summary>
    private sealed class SceneRefException : Exception
    {
        public SceneRefException(string message)
            : base(message)
        {
        }
    }
}
