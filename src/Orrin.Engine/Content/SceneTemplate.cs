/*
 * Parses a JSON description into a private tree of nodes and components, and builds scene objects
 * from that tree each time Instantiate is called. Parse checks the JSON's shape and rejects
 * unknown members, but component type names and field values are not resolved until Instantiate,
 * so errors in them surface there. Instantiate makes the root, TemplateNode.Fill walks the tree
 * depth first, and TemplateComponent.AddTo creates the components. The tree is only read after
 * Parse, so one template can be instantiated many times until it is destroyed.
 */
using System.Numerics;
using System.Text.Json;

namespace Orrin.Engine.Content;

/// <summary>
/// A scene-object tree described in JSON, cloned into the scene on demand. The format:
/// <code>
/// { "name": "Panel", "active": true,
///   "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "Orrin.Engine.UI.UIText", "enabled": true, "fields": { "Text": "Hi" } } ],
///   "children": [ { "name": "Child" } ] }
/// </code>
/// Only "name" is required. Rotation is Euler degrees. Components are found by full or short type
/// name among the loaded scene-component types, and only those meant for templates are built
/// (<see cref="TemplateComponentTypes"/>); fields and settable properties are set by name.
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    private readonly TemplateNode _root;

    private SceneTemplate(string name, TemplateNode root)
    {
        Name = name;
        _root = root;
    }

    /// <summary>The name the root object gets when cloned.</summary>
    public string RootName => _root.Name;

    /// <exception cref="InvalidDataException">The text is not a valid template.</exception>
    public static SceneTemplate Parse(string json, string name = "")
    {
        try
        {
            // The document is disposed when this method returns, so an element the tree keeps must
            // be cloned. TemplateNode.Read throws InvalidDataException itself, and that passes the
            // catch below untouched.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return new SceneTemplate(name, TemplateNode.Read(doc.RootElement, "template"));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Template \"{name}\" is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Builds the tree in the current scene. Components get their fields before any of them is
    /// created, so their creation calls see the whole clone.
    /// </summary>
    /// <exception cref="InvalidDataException">A component type or field named by the template does not exist or does not fit.</exception>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template \"{Name}\" has been destroyed.");
        var engine = Engine.Current;
        var root = new SceneObject(_root.Name, engine);
        // The root stays inactive while the tree under it is incomplete; the template's own
        // "active" value is applied only after Fill and parenting have succeeded.
        root.SetActive(false);
        try
        {
            _root.Fill(root, engine, Name);
            if (parent is not null) root.Transform.SetParent(parent, false);
        }
        catch
        {
            // A bad type name or field can surface halfway through Fill, with some objects already
            // made, so the partial root is destroyed before the same exception goes on to the
            // caller.
            EngineObject.Destroy(root);
            throw;
        }
        root.SetActive(_root.Active);
        return root;
    }

    protected override void OnDestroyRequested() => MarkDestroyed();

    private sealed class TemplateNode
    {
        public string Name = "";
        public bool Active = true;
        public Vector3 Position;
        public Vector3 Euler;
        public Vector3 Scale = Vector3.One;
        public readonly List<TemplateComponent> Components = new();
        public readonly List<TemplateNode> Children = new();

        /// <summary>
        /// Reads one node and, by recursion, its children. The path in where grows by a name per
        /// level, such as "template/Panel/Child", for use in error messages. A member given twice
        /// is applied twice: a later position replaces the earlier one, while a second "components"
        /// or "children" array adds to the first.
        /// </summary>
        public static TemplateNode Read(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: expected an object.");
            var node = new TemplateNode();
            // The name is fetched before the loop because the path in the loop's messages needs
            // it, wherever it stands in the JSON.
            if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: \"name\" (a string) is required.");
            node.Name = name.GetString()!;
            where = where + "/" + node.Name;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "active": node.Active = TemplateValues.ReadBool(p.Value, where + ".active"); break;
                    case "position": node.Position = TemplateValues.ReadVector3(p.Value, where + ".position"); break;
                    case "rotation": node.Euler = TemplateValues.ReadVector3(p.Value, where + ".rotation"); break;
                    case "scale": node.Scale = TemplateValues.ReadVector3(p.Value, where + ".scale"); break;
                    case "components":
                        foreach (var c in TemplateValues.ReadArray(p.Value, where + ".components"))
                            node.Components.Add(TemplateComponent.Read(c, where));
                        break;
                    case "children":
                        foreach (var c in TemplateValues.ReadArray(p.Value, where + ".children"))
                            node.Children.Add(Read(c, where));
                        break;
                    // Names match by exact case, so a typo or "Position" fails in Parse instead of
                    // being silently dropped.
                    default: throw new InvalidDataException($"{where}: unknown member \"{p.Name}\".");
                }
            }
            return node;
        }

        /// <summary>
        /// Applies this node to an object the caller has already created: transform, then
        /// components, then children. A child is parented before its own Fill, so its position,
        /// rotation and scale are set as local values under that parent.
        /// </summary>
        public void Fill(SceneObject obj, Engine engine, string template)
        {
            obj.Transform.LocalPosition = Position;
            obj.Transform.LocalEulerAngles = Euler;
            obj.Transform.LocalScale = Scale;
            foreach (var c in Components) c.AddTo(obj, template);
            foreach (var child in Children)
            {
                var childObj = new SceneObject(child.Name, engine);
                childObj.Transform.SetParent(obj.Transform, false);
                childObj.SetActive(child.Active);
                child.Fill(childObj, engine, template);
            }
        }
    }

    private sealed class TemplateComponent
    {
        public string TypeName = "";
        public bool Enabled = true;
        /// <summary>
        /// Values stay as raw JSON because the member types are unknown until AddTo resolves the
        /// component type. Order is kept, so of two entries with one name the later wins.
        /// </summary>
        public readonly List<(string Name, JsonElement Value)> Fields = new();
        private string _where = "";

        public static TemplateComponent Read(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: a component must be an object.");
            if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: a component needs \"type\" (a string).");
            var c = new TemplateComponent { TypeName = type.GetString()!, _where = where };
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "enabled": c.Enabled = TemplateValues.ReadBool(p.Value, where + "." + c.TypeName + ".enabled"); break;
                    case "fields":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: \"fields\" of {c.TypeName} must be an object.");
                        // Clone detaches the value from the document that Parse disposes; without
                        // it, reading the value in AddTo would throw ObjectDisposedException.
                        foreach (var f in p.Value.EnumerateObject()) c.Fields.Add((f.Name, f.Value.Clone()));
                        break;
                    default: throw new InvalidDataException($"{where}: unknown member \"{p.Name}\" in component {c.TypeName}.");
                }
            }
            return c;
        }

        /// <summary>
        /// Members and Enabled are set before AttachComponent, so the component is configured by
        /// the time the object receives it. The check on the type comes before CreateInstance, so a
        /// refused type's constructor is not run here.
        /// </summary>
        public void AddTo(SceneObject obj, string template)
        {
            var type = ComponentTypes.Resolve(TypeName)
                ?? throw new InvalidDataException($"{_where}: no scene component type named \"{TypeName}\".");
            if (!TemplateComponentTypes.IsAllowed(type))
                throw new InvalidDataException($"Template \"{template}\" ({_where}) names the component type \"{TypeName}\", which templates may not build.");
            // Resolve yields only concrete SceneComponent types with a public parameterless
            // constructor, which this call and cast rely on.
            var component = (SceneComponent)Activator.CreateInstance(type)!;
            foreach (var (name, value) in Fields) TemplateValues.SetMember(component, name, value, $"{_where}: {TypeName}.{name}");
            component.Enabled = Enabled;
            obj.AttachComponent(component);
        }
    }
}
