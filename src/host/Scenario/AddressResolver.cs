/*
 * Turns a parsed scenario address into a value and, where possible, a way to write it. Resolve
 * finds the starting point by tag, object path, button binding or component type name, and Walk
 * then follows the remaining steps one at a time, each step taking the previous ResolvedValue and
 * giving a new one. Writing happens later, when a caller invokes the Setter of the last one. What
 * cannot be found is reported by throwing ScenarioFailure. The type name map is static and shared
 * by all resolvers under TypeLock; everything else is looked up afresh on each call.
 */
using System.Collections;
using System.Reflection;

namespace Checkpoint.Host;

/// <summary>A command that cannot do what it says: what went wrong, for a FAIL line.</summary>
public sealed class ScenarioFailure : Exception
{
    public ScenarioFailure(string message) : base(message) { }
}

/// <summary>What an address names now: its value and, when it can be written, how to write it.</summary>
public sealed class ResolvedValue
{
    public ResolvedValue(object? value, Type? valueType, Action<object?>? setter)
    {
        Value = value;
        ValueType = valueType;
        Setter = setter;
    }

    /// <summary>
    /// Read once while resolving. Calling Setter does not update it, so resolve the address again
    /// to see the new value.
    /// </summary>
    public object? Value { get; }
    /// <summary>The declared type of the slot (for conversions when setting), when known.</summary>
    public Type? ValueType { get; }
    /// <summary>
    /// Null when the value cannot be written, as for an object, a component or a readonly field.
    /// Many setters cast their argument directly, so callers convert to ValueType first.
    /// </summary>
    public Action<object?>? Setter { get; }
}

/// <summary>
/// Finds what an address names in a running host, by reflection over the loaded component types. A type
/// name finds the component the game's session has registered for that type when it is set and live,
/// otherwise the only live component of that type.
/// </summary>
public sealed class AddressResolver
{
    /// <summary>
    /// DeclaredOnly because FindMember climbs the base types itself: reflection on a derived type
    /// does not return the private fields of its bases.
    /// </summary>
    private const BindingFlags AnyMember = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Lets Member tell members declared by the game from those declared by the host.
    /// </summary>
    private static readonly Assembly HostAssembly = typeof(Component).Assembly;
    /// <summary>
    /// Guards s_componentTypes and s_assemblyCount, which must change together.
    /// </summary>
    private static readonly object TypeLock = new();
    private static Dictionary<string, List<Type>>? s_componentTypes;
    private static int s_assemblyCount;

    private readonly GameHost _host;

    public AddressResolver(GameHost host) => _host = host;

    /// <summary>
    /// Finds the starting object or component for the address kind, then lets Walk follow the
    /// steps. The last argument to Walk is only the name used for the start in failure messages.
    /// </summary>
    public ResolvedValue Resolve(ScenarioAddress address)
    {
        switch (address.Kind)
        {
            case AddressKind.Tag:
            {
                SceneObject? found = null;
                // Several objects may share a tag: the first active one in AllObjects order is
                // taken, and inactive ones are passed over.
                foreach (var o in _host.AllObjects())
                    if (o.Tag == address.Root && o.ActiveInHierarchy) { found = o; break; }
                if (found == null) throw new ScenarioFailure($"no object active in the hierarchy carries the tag \"{address.Root}\"");
                return Walk(new ResolvedValue(found, typeof(SceneObject), null), address.Parts, "tag:" + address.Root);
            }
            case AddressKind.Path:
                // Passes the whole text rather than Parts, because where the object's name ends is
                // known only after looking objects up.
                return ResolvePath(address.Text);
            case AddressKind.Button:
            {
                var button = FindButton(address.Root, address.Method!, address.Argument);
                string prefix = address.Argument == null ? $"button:{address.Root}.{address.Method}" : $"button:{address.Root}.{address.Method}({address.Argument})";
                return Walk(new ResolvedValue(button, typeof(Button), null), address.Parts, prefix);
            }
            default:
                return ResolveTypeRoot(address);
        }
    }

    /// <summary>
    /// Tries a static member first, then an instance. The static route needs the name to match
    /// exactly one type, as otherwise it would be unclear whose member is meant.
    /// </summary>
    private ResolvedValue ResolveTypeRoot(ScenarioAddress address)
    {
        var types = ComponentTypes(address.Root);
        if (types.Count == 0) throw new ScenarioFailure($"there is no component type named {address.Root}");
        // A static member (a slot, a constant key) is read without looking for an instance.
        if (address.Parts.Count > 0 && address.Parts[0] is MemberPart first && types.Count == 1)
        {
            var member = FindMember(types[0], first.Name);
            if (member != null && IsStatic(member))
            {
                // A static member has no target and nothing to write back to. It uses up the first
                // step, so Walk gets the rest.
                var start = ReadMember(null, member, null);
                return Walk(start, address.Parts.Skip(1).ToList(), address.Root + "." + first.Name);
            }
        }
        var instance = FindInstance(address.Root, types);
        return Walk(new ResolvedValue(instance, instance.GetType(), null), address.Parts, address.Root);
    }

    /// <summary>The live component of one of <paramref name="types"/>: the registered one, else the only one.</summary>
    private Component FindInstance(string name, List<Type> types)
    {
        // More than one registered component decides nothing, so the search goes on to all live
        // ones. There a component of a derived type counts too, and neither its enabled state nor
        // its object's active state is looked at.
        var registered = new List<Component>();
        foreach (var t in types)
            if (ReadSlot(t) is { } c && IsLive(c)) registered.Add(c);
        if (registered.Count == 1) return registered[0];
        var live = new List<Component>();
        foreach (var o in _host.AllObjects())
            foreach (var c in o.Components)
                if (!c.IsDestroyed && types.Exists(t => t.IsInstanceOfType(c))) live.Add(c);
        if (live.Count == 1) return live[0];
        if (live.Count == 0) throw new ScenarioFailure($"no live component of type {name}");
        throw new ScenarioFailure($"{live.Count} live components of type {name} and none registered in its Instance slot");
    }

    /// <summary>
    /// A registered component may outlive its object or belong to another host, so being registered
    /// is not enough.
    /// </summary>
    private bool IsLive(Component c) => !c.IsDestroyed && c.Object != null && !c.Object.IsDestroyed && c.Host == _host;

    /// <summary>
    /// Null when there is no session, nothing is registered, or what is registered is not of this
    /// type.
    /// </summary>
    private Component? ReadSlot(Type type) => _host.Session?.Registered(type) is { } c && type.IsInstanceOfType(c) ? c : null;

    private ResolvedValue ResolvePath(string text)
    {
        // Object names may contain dots: take the longest name that finds an object, the rest are steps.
        int lastSlash = text.LastIndexOf('/');
        // Split points, longest name first. "Yard/Door.2.active" is tried whole, then as
        // "Yard/Door.2", then as "Yard/Door"; if an object is named "Door.2", ".active" is left as
        // the step. Dots before the last slash always belong to names.
        var candidates = new List<int> { text.Length };
        for (int i = text.Length - 1; i > lastSlash; i--) if (text[i] == '.') candidates.Add(i);
        foreach (int split in candidates)
        {
            var path = text[..split];
            var obj = FindByPath(path);
            if (obj == null) continue;
            // Once an object is found, a mistake in the steps ends the search: trying a shorter
            // name would hide the real error.
            if (!ScenarioAddress.TryParseParts(text, split, out var parts, out var error))
                throw new ScenarioFailure($"{path}: {error}");
            return Walk(new ResolvedValue(obj, typeof(SceneObject), null), parts, path);
        }
        throw new ScenarioFailure($"no object at the path {text} in the active scene or among the survivors");
    }

    /// <summary>
    /// Looks in the active scene first, then among the persistent roots. A destroyed match counts
    /// as no match in both.
    /// </summary>
    private SceneObject? FindByPath(string path)
    {
        var found = _host.Scenes.ActiveScene?.FindByPath(path);
        if (found != null && !found.IsDestroyed) return found;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _host.PersistentRoots)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            // The root is matched by its own name and the rest is searched below it:
            // "Hud/Bar/Fill" looks for "Bar/Fill" under the root "Hud". When that fails, the loop
            // goes on to another root of the same name.
            var o = parts.Length == 1 ? root : root.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (o != null && !o.IsDestroyed) return o;
        }
        return null;
    }

    /// <summary>
    /// Returns the first bound button that can be pressed at once. While searching it remembers the
    /// first active and the first of any kind as fallbacks, and fails only if no button has the
    /// binding.
    /// </summary>
    private Button FindButton(string typeName, string method, string? argument)
    {
        Button? firstActive = null, firstAny = null;
        foreach (var o in _host.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (c is not Button b || b.IsDestroyed) continue;
                bool bound = false;
                foreach (var binding in b.Bindings)
                {
                    if (binding.Method != method || !TypeHasName(binding.Target.GetType(), typeName)) continue;
                    // An address without an argument accepts a binding whatever its argument. A
                    // written argument needs a binding that has one, and it must match.
                    if (argument != null && !(binding.HasArgument && ArgumentMatches(binding.Argument, argument))) continue;
                    bound = true;
                    break;
                }
                if (!bound) continue;
                if (b.CanPress) return b;
                if (firstActive == null && o.ActiveInHierarchy) firstActive = b;
                firstAny ??= b;
            }
        }
        // None that can be pressed: the first active one, else any, so that a press says why it cannot.
        var result = firstActive ?? firstAny;
        if (result == null)
            throw new ScenarioFailure(argument == null
                ? $"no button is bound to {typeName}.{method}"
                : $"no button is bound to {typeName}.{method} with the argument {argument}");
        return result;
    }

    /// <summary>
    /// Compares the formatted text first, then as numbers within Tolerance, so that a number
    /// written in another form can still match.
    /// </summary>
    private static bool ArgumentMatches(object? value, string written)
    {
        if (value == null) return written == "null";
        if (ScenarioValues.Format(value) == written) return true;
        return ScenarioValues.TryNumber(value, out double a) && ScenarioValues.TryParseNumber(written, out double b) && Math.Abs(a - b) <= ScenarioValues.Tolerance;
    }

    /// <summary>
    /// Accepts the name of the type or of any base class, so an address may name the base type.
    /// Only the simple name is compared, without its namespace.
    /// </summary>
    private static bool TypeHasName(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType) if (t.Name == name) return true;
        return false;
    }

    /// <summary>Follows the steps of an address from a start value; <paramref name="path"/> names the start in messages.</summary>
    private ResolvedValue Walk(ResolvedValue start, IReadOnlyList<AddressPart> parts, string path)
    {
        // The null and destroyed checks run before each step and not after the last, so an address
        // may end on a null or destroyed value and return it; only stepping further from it fails.
        var current = start;
        foreach (var part in parts)
        {
            var value = current.Value;
            if (value is SceneObject { IsDestroyed: true } || value is Component { IsDestroyed: true })
                throw new ScenarioFailure($"{path} is destroyed");
            if (value == null) throw new ScenarioFailure($"{path} is null");
            current = part switch
            {
                IndexPart ip => Index(current, ip.Index, path),
                ParamPart pp => Param(value, pp.Name, path),
                ComponentPart cp => ComponentOf(value, cp.TypeName, path),
                MemberPart mp => Member(current, mp.Name, path),
                _ => throw new ScenarioFailure($"{path}: unknown step"),
            };
            // Extended only after the step succeeds, so a message names the place reached so far.
            path += part switch
            {
                IndexPart ip => $"[{ip.Index}]",
                ParamPart pp => ".param:" + pp.Name,
                ComponentPart cp => ".component:" + cp.TypeName,
                MemberPart mp => "." + mp.Name,
                _ => "",
            };
        }
        return current;
    }

    /// <summary>
    /// Takes an element by position. Arrays and lists can be written unless read-only; other
    /// sequences can only be read.
    /// </summary>
    private static ResolvedValue Index(ResolvedValue current, int index, string path)
    {
        if (current.Value is IList list)
        {
            if (index >= list.Count) throw new ScenarioFailure($"{path}[{index}] is out of range ({path} has {list.Count} element{(list.Count == 1 ? "" : "s")})");
            var type = list.GetType();
            // Arrays know their element type, generic lists give their first type argument, and
            // anything else falls back to object.
            var elementType = type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            return new ResolvedValue(list[index], elementType, list.IsReadOnly ? null : v => list[index] = v);
        }
        // A string is a sequence of characters too, but is excluded so that indexing it fails.
        // Other sequences are copied to a list, which runs through them completely, to get a count
        // and a position.
        if (current.Value is IEnumerable e and not string)
        {
            var items = e.Cast<object?>().ToList();
            if (index >= items.Count) throw new ScenarioFailure($"{path}[{index}] is out of range ({path} has {items.Count} element{(items.Count == 1 ? "" : "s")})");
            return new ResolvedValue(items[index], null, null);
        }
        throw new ScenarioFailure($"{path} is not an array or a list");
    }

    private static ResolvedValue Param(object value, string name, string path)
    {
        var animator = value as Animator ?? ObjectOf(value)?.GetComponent<Animator>();
        if (animator == null) throw new ScenarioFailure($"{path} has no animator");
        // Reads as true when the name is a set bool or a set trigger, so one form of address
        // serves both.
        return new ResolvedValue(animator.GetBool(name) || animator.IsTriggerSet(name), typeof(bool), v => animator.SetBool(name, (bool)v!));
    }

    private static ResolvedValue ComponentOf(object value, string typeName, string path)
    {
        // A component leads to its object first, so a step can go from one component to another
        // beside it. The first match in component order wins.
        var obj = ObjectOf(value) ?? throw new ScenarioFailure($"{path} is not an object or a component");
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && TypeHasName(c.GetType(), typeName)) return new ResolvedValue(c, c.GetType(), null);
        throw new ScenarioFailure($"{path} has no component {typeName}");
    }

    /// <summary>
    /// Null for a value that is neither an object nor a component; callers take that as having no
    /// object to ask.
    /// </summary>
    private static SceneObject? ObjectOf(object value) => value as SceneObject ?? (value as Component)?.Object;

    /// <summary>
    /// Tries three sources in order: a member the game's own component type declares, then the
    /// common values from TryObjectValue, then a field or property found by reflection, which
    /// includes the host's own.
    /// </summary>
    private static ResolvedValue Member(ResolvedValue current, string name, string path)
    {
        var value = current.Value!;
        var own = value is Component comp ? FindMember(comp.GetType(), name) : null;
        // The game's own field of that name wins over the object's value of the same name.
        bool gameMember = own != null && own.DeclaringType!.Assembly != HostAssembly;
        if (!gameMember && ObjectOf(value) is { } obj && TryObjectValue(value, obj, name, path) is { } pseudo) return pseudo;
        var member = own ?? FindMember(value.GetType(), name)
            ?? throw new ScenarioFailure(path == value.GetType().Name
                ? $"{path} has no field or property {name}"
                : $"{path} ({ScenarioValues.TypeName(value)}) has no field or property {name}");
        // Only a struct needs the way back. Writing X of a vector field changes a boxed copy, and
        // current.Setter then stores that copy in the field. A class instance is changed in place,
        // so it gets null.
        return ReadMember(value, member, current.ValueType is { IsValueType: true } || value.GetType().IsValueType ? current.Setter : null);
    }

    /// <summary>The values every object has (.active, .tag, ...) and those of its label, button, canvas or renderer.</summary>
    private static ResolvedValue? TryObjectValue(object value, SceneObject obj, string name, string path)
    {
        // Null when the step starts from a SceneObject; the cases below then look for the
        // component on the object.
        var comp = value as Component;
        switch (name)
        {
            // "active" and "activeSelf" both write through SetActive and differ only in what they
            // read.
            case "active": return new ResolvedValue(obj.ActiveInHierarchy, typeof(bool), v => obj.SetActive((bool)v!));
            case "activeSelf": return new ResolvedValue(obj.ActiveSelf, typeof(bool), v => obj.SetActive((bool)v!));
            case "tag": return new ResolvedValue(obj.Tag, typeof(string), v => obj.Tag = (string)v!);
            case "name": return new ResolvedValue(obj.Name, typeof(string), v => obj.Name = (string?)v ?? "");
            case "position": return new ResolvedValue(obj.Transform.Position, typeof(System.Numerics.Vector3), v => obj.Transform.Position = (System.Numerics.Vector3)v!);
            case "text":
            {
                var label = comp as Label ?? obj.GetComponent<Label>();
                // Null here means the name does not apply, and Member goes on to look for a real
                // member called text.
                return label == null ? null : new ResolvedValue(label.Text, typeof(string), v => label.Text = (string?)v ?? "");
            }
            case "interactable":
            {
                var button = comp as Button ?? obj.GetComponent<Button>();
                return button == null ? null : new ResolvedValue(button.Interactable, typeof(bool), v => button.Interactable = (bool)v!);
            }
            case "enabled":
            {
                // On a component this is its own flag; on an object it is the canvas's. Without a
                // canvas it throws instead of returning null, so the message can say what is
                // needed.
                Component? target = comp ?? obj.GetComponent<Canvas>();
                if (target == null) throw new ScenarioFailure($"{path} is an object without a canvas; .enabled needs a canvas or a component");
                return new ResolvedValue(target.Enabled, typeof(bool), v => target.Enabled = (bool)v!);
            }
            case "material":
            {
                var renderer = comp as Renderer ?? obj.GetComponent<Renderer>();
                // Writes through Renderer.Material, so only the first slot changes and a null is
                // ignored.
                return renderer == null ? null : new ResolvedValue(renderer.Material, typeof(Material), v => renderer.Material = (Material?)v);
            }
            default: return null;
        }
    }

    /// <summary>
    /// Reads the member now and builds a setter that acts on the same target later. writeBack
    /// stores a changed struct in the slot it was read from; it is null when the target is not a
    /// struct.
    /// </summary>
    private static ResolvedValue ReadMember(object? target, MemberInfo member, Action<object?>? writeBack)
    {
        switch (member)
        {
            case FieldInfo f:
            {
                var v = f.GetValue(target);
                // Readonly fields and constants get no setter.
                Action<object?>? set = f.IsInitOnly || f.IsLiteral ? null : nv =>
                {
                    f.SetValue(target, nv);
                    // A field of a struct was written into a boxed copy: put the copy back where it came from.
                    if (target != null && target.GetType().IsValueType) writeBack?.Invoke(target);
                };
                return new ResolvedValue(v, f.FieldType, set);
            }
            case PropertyInfo p:
            {
                object? v;
                // Reflection wraps an exception thrown by a getter, so the inner message is taken
                // to show the real cause.
                try { v = p.GetValue(target); }
                catch (TargetInvocationException e) { throw new ScenarioFailure($"reading {p.Name} failed: {e.InnerException?.Message ?? e.Message}"); }
                // SetMethod also returns non-public setters, so a property with a private setter
                // can be written.
                Action<object?>? set = p.SetMethod == null ? null : nv =>
                {
                    p.SetValue(target, nv);
                    if (target != null && target.GetType().IsValueType) writeBack?.Invoke(target);
                };
                return new ResolvedValue(v, p.PropertyType, set);
            }
            default:
                throw new ScenarioFailure($"{member.Name} is not a field or property");
        }
    }

    /// <summary>
    /// Climbs from the type to its bases, so the most derived declaration wins, and within one type
    /// a field wins over a property. Indexers and properties without a getter are skipped and the
    /// climb goes on.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, AnyMember);
            if (f != null) return f;
            var p = t.GetProperty(name, AnyMember);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return p;
        }
        return null;
    }

    /// <summary>
    /// Constants count as static fields. A property is judged by its getter, which FindMember has
    /// made sure exists.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => p.GetMethod?.IsStatic == true,
        _ => false,
    };

    /// <summary>Component types of every loaded assembly with this simple name.</summary>
    public static List<Type> ComponentTypes(string name)
    {
        lock (TypeLock)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // A known name is answered without looking at newer assemblies. The list returned is
            // the cached one itself, so callers must not change it.
            if (s_componentTypes != null && s_componentTypes.TryGetValue(name, out var cached)) return cached;
            // An unknown name rescans only when assemblies have loaded since the last scan: until polls every frame.
            if (s_componentTypes != null && assemblies.Length == s_assemblyCount) return new List<Type>();
            s_assemblyCount = assemblies.Length;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in assemblies)
            {
                // Assemblies generated at run time are left out.
                if (asm.IsDynamic) continue;
                Type?[] types;
                // When some types of an assembly cannot be loaded, the exception still carries
                // those that could, with null in place of the others; hence the null check below.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || !t.IsSubclassOf(typeof(Component))) continue;
                    // Types of the same simple name in different namespaces or assemblies share
                    // one list, which is why callers handle more than one.
                    if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                    list.Add(t);
                }
            }
            // Replaces the old map only once the new one is complete.
            s_componentTypes = map;
            return map.TryGetValue(name, out var found) ? found : new List<Type>();
        }
    }
}
