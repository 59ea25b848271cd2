using System.Reflection;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// Everything Lua can reach on one C# type, resolved once per process: method groups, field and property
/// accessors, constructors, operators, enum values, nested types. Each member's invoker is compiled on its first
/// call or access (<see cref="LuaDispatch.RegisterLazy"/>). Each host builds its metatable and class table from it
/// once.
/// </summary>
internal sealed class LuaTypeBinding
{
    private static readonly Dictionary<Type, LuaTypeBinding> Cache = [];

    /// <summary>One callable name: its invoker and the C# members behind it.</summary>
    public sealed record Group(string Name, int InvokerId, IReadOnlyList<MethodBase> Overloads);

    /// <summary>
    /// A field or property accessor: a getter reads self at index 1; a setter takes (self, key, value) as
    /// <c>__newindex</c> passes them.
    /// </summary>
    public sealed record Accessor(string Name, int InvokerId, MemberInfo Member, Type ValueType);

    private LuaTypeBinding(Type type)
    {
        Type = type;
        LuaName = LuaTypeNames.Simple(type);
        IsOpaque = !LuaSurface.IsAllowed(type);
    }

    /// <summary>
    /// A type outside the allow-list: its objects reach scripts as handles with no members, which scripts can only
    /// pass back to C#.
    /// </summary>
    public bool IsOpaque { get; }

    public Type Type { get; }

    public string LuaName { get; }

    public List<Group> InstanceMethods { get; } = [];
    public List<Group> StaticMethods { get; } = [];
    public List<Accessor> InstanceGetters { get; } = [];
    public List<Accessor> InstanceSetters { get; } = [];
    public List<Accessor> StaticGetters { get; } = [];
    public List<Accessor> StaticSetters { get; } = [];
    public List<(string Metamethod, Group Group)> Metamethods { get; } = [];
    public Group? Constructor { get; private set; }
    public List<(string Name, long Value)> EnumValues { get; } = [];
    public List<Type> NestedTypes { get; } = [];
    public int ToStringId { get; private set; } = -1;

    /// <summary>
    /// Names a script may reach for that Lua cannot use as such (an event itself, a generic method), each with the
    /// error that explains why, for the instances and for the class table.
    /// </summary>
    public Dictionary<string, string> InstanceUnavailable { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> StaticUnavailable { get; } = new(StringComparer.Ordinal);

    /// <summary>Element access for keys that are not member names (<c>list[0]</c>, <c>dict["k"]</c>), -1 when none.</summary>
    public int IndexerGetId { get; private set; } = -1;

    public int IndexerSetId { get; private set; } = -1;

    /// <summary>The key type of the element access (int for arrays and lists).</summary>
    public Type? IndexerKey { get; private set; }

    /// <summary>Whether string keys that name no member go to the element access (dictionaries by name).</summary>
    public bool IndexerTakesStrings => IndexerKey == typeof(string) || IndexerKey == typeof(object);

    /// <summary>The binding used for objects of <paramref name="runtimeType"/>: non-public types show their nearest public base.</summary>
    public static LuaTypeBinding For(Type runtimeType)
    {
        var type = runtimeType;
        while (!type.IsVisible && type.BaseType is not null) type = type.BaseType;
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var b)) return b;
            b = new LuaTypeBinding(type);
            b.Resolve();
            Cache[type] = b;
            if (type != runtimeType) Cache[runtimeType] = b;
            return b;
        }
    }

    public static bool IsHidden(MemberInfo m) =>
        m.IsDefined(typeof(LuaHiddenAttribute), true) || m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    // GetType is not among them: a System.Type leads to reflection.
    private static readonly HashSet<string> ObjectMethodsKept = ["ToString", "Equals", "GetHashCode"];

    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private void Resolve()
    {
        var t = Type;
        if (IsOpaque)
        {
            ToStringId = LuaDispatch.Register(MakeToString());
            return;
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            ResolveDelegate();
            return;
        }
        if (t.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(t);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var raw = f.GetRawConstantValue()!;
                EnumValues.Add((f.Name, underlying == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture)));
            }
            return;
        }

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // Methods, grouped by name.
        var instanceMethods = t.GetMethods(instance)
            .Where(m => !m.IsSpecialName && !IsHidden(m) && LuaMemberCompiler.IsBindable(m) && LuaSurface.Accepts(m)
                        && (m.DeclaringType != typeof(object) || ObjectMethodsKept.Contains(m.Name)))
            .GroupBy(m => m.Name);
        foreach (var g in instanceMethods) InstanceMethods.Add(MakeGroup(g.Key, g.ToArray<MethodBase>(), instance: true, argBase: 2, $"{LuaName}:{g.Key}"));

        var allStatic = t.GetMethods(statics).Where(m => !IsHidden(m) && LuaMemberCompiler.IsBindable(m) && LuaSurface.Accepts(m)).ToArray();
        foreach (var g in allStatic.Where(m => !m.IsSpecialName).GroupBy(m => m.Name))
        {
            StaticMethods.Add(MakeGroup(g.Key, g.ToArray<MethodBase>(), instance: false, argBase: 1, $"{LuaName}.{g.Key}"));
        }
        foreach (var g in allStatic.Where(m => m.IsSpecialName && Operators.ContainsKey(m.Name) && m.DeclaringType == t).GroupBy(m => m.Name))
        {
            var mm = Operators[g.Key];
            var group = MakeGroup(g.Key, g.ToArray<MethodBase>(), instance: false, argBase: 1, $"{LuaName}.{g.Key}", unary: mm == "__unm");
            Metamethods.Add((mm, group));
        }

        // Fields and properties.
        foreach (var f in t.GetFields(instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (IsHidden(f) || !LuaMemberCompiler.IsBindableType(f.FieldType, false) || !LuaSurface.IsAllowedInSignature(f.FieldType)) continue;
            AddAccessors(f, f.IsStatic, f.FieldType, canRead: true, canWrite: !f.IsInitOnly && !f.IsLiteral);
        }
        foreach (var p in t.GetProperties(instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (IsHidden(p) || p.GetIndexParameters().Length > 0 || !LuaMemberCompiler.IsBindableType(p.PropertyType, false)
                || !LuaSurface.IsAllowedInSignature(p.PropertyType)) continue;
            var getter = p.GetMethod is { IsPublic: true } ? p.GetMethod : null;
            var setter = p.SetMethod is { IsPublic: true } ? p.SetMethod : null;
            // Init-only setters are for object initialisers, not for scripts.
            if (setter is not null && setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit")) setter = null;
            var isStatic = (getter ?? setter)?.IsStatic ?? false;
            if (InstanceGetters.Any(a => a.Name == p.Name) || StaticGetters.Any(a => a.Name == p.Name)) continue;
            AddAccessors(p, isStatic, p.PropertyType, getter is not null, setter is not null);
        }

        if (!t.IsValueType) ResolveEvents();
        ExplainGenericMethods();

        // Constructors (structs can always be made with no arguments).
        if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors().Where(c => !IsHidden(c) && LuaMemberCompiler.IsBindable(c) && LuaSurface.Accepts(c)).ToList<MethodBase>();
            if (ctors.Count > 0 || t.IsValueType)
            {
                Constructor = MakeConstructor(ctors);
            }
        }

        foreach (var nested in t.GetNestedTypes(BindingFlags.Public))
        {
            if (!nested.IsGenericTypeDefinition && LuaSurface.IsAllowed(nested)) NestedTypes.Add(nested);
        }

        ToStringId = LuaDispatch.Register(MakeToString());
        ResolveIndexer();
        if (!Metamethods.Any(m => m.Metamethod == "__eq") && t.IsValueType)
        {
            Metamethods.Add(("__eq", new Group("__eq", LuaDispatch.Register(StructEquals), [])));
        }
    }

    /// <summary>A delegate is something to call: <c>Invoke</c> and <c>__call</c>, nothing that reaches its method or target.</summary>
    private void ResolveDelegate()
    {
        var invoke = Type.GetMethod("Invoke");
        if (invoke is not null && LuaMemberCompiler.IsBindable(invoke) && LuaSurface.Accepts(invoke))
        {
            var group = MakeGroup("Invoke", [invoke], instance: true, argBase: 2, $"{LuaName}:Invoke");
            InstanceMethods.Add(group);
            Metamethods.Add(("__call", group));
        }
        ToStringId = LuaDispatch.Register(MakeToString());
    }

    /// <summary>
    /// Each event gives <c>add_Name(fn)</c> and <c>remove_Name(fn)</c>; the event's own name explains them, since a
    /// script cannot read, call or assign an event.
    /// </summary>
    private void ResolveEvents()
    {
        foreach (var ev in Type.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (IsHidden(ev) || ev.EventHandlerType is not { } handlerType || !LuaSurface.IsAllowed(handlerType)) continue;
            var isStatic = (ev.AddMethod ?? ev.RemoveMethod)?.IsStatic ?? false;
            var methods = isStatic ? StaticMethods : InstanceMethods;
            var unavailable = isStatic ? StaticUnavailable : InstanceUnavailable;
            string add = "add_" + ev.Name, remove = "remove_" + ev.Name;
            var why = LuaEvents.Unsupported(ev);
            if (why is not null)
            {
                var message = $"'{ev.Name}' is an event of {LuaName} that scripts cannot subscribe to: {why}";
                foreach (var name in (ReadOnlySpan<string>)[ev.Name, add, remove]) unavailable.TryAdd(name, message);
                continue;
            }
            if (methods.Any(m => m.Name == add || m.Name == remove)) continue;
            var sep = isStatic ? "." : ":";
            foreach (var (name, accessor) in (ReadOnlySpan<(string, MethodInfo)>)[(add, ev.AddMethod!), (remove, ev.RemoveMethod!)])
            {
                var label = $"{LuaName}{sep}{name}";
                var adds = name == add;
                var id = LuaDispatch.RegisterLazy(() => LuaMemberCompiler.CompileEventAccessor(ev, Type, adds, new LuaMemberContext(label)));
                methods.Add(new Group(name, id, [accessor]));
            }
            var on = isStatic ? $"CS.{LuaName}." : "obj:";
            unavailable.TryAdd(ev.Name, $"'{ev.Name}' is an event of {LuaName}: subscribe with {on}{add}(fn), unsubscribe with {on}{remove}(fn)");
        }
    }

    /// <summary>Generic methods are not published (scripts cannot name type arguments); a name that has only those says so.</summary>
    private void ExplainGenericMethods()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var m in Type.GetMethods(all))
        {
            if (!m.IsGenericMethodDefinition || m.IsSpecialName || IsHidden(m) || m.DeclaringType == typeof(object)) continue;
            if ((m.IsStatic ? StaticMethods : InstanceMethods).Any(g => g.Name == m.Name)) continue;
            (m.IsStatic ? StaticUnavailable : InstanceUnavailable).TryAdd(m.Name,
                $"'{m.Name}' is a generic method of {LuaName}, which scripts cannot call (Lua has no type arguments)");
        }
    }

    /// <summary>
    /// Arrays index with their zero-based Get/Set; other types with their one-parameter indexer (an int key
    /// preferred). Both take the key at index 2 and, for writing, the value at index 3.
    /// </summary>
    private void ResolveIndexer()
    {
        MethodInfo? get = null, set = null;
        if (Type.IsArray && Type.GetArrayRank() == 1)
        {
            get = Type.GetMethod("Get");
            set = Type.GetMethod("Set");
        }
        else
        {
            var indexers = Type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 1 && !IsHidden(p) && LuaMemberCompiler.IsBindableType(p.PropertyType, false)
                            && LuaSurface.IsAllowedInSignature(p.PropertyType) && LuaSurface.IsAllowedInSignature(p.GetIndexParameters()[0].ParameterType))
                .OrderBy(p => p.GetIndexParameters()[0].ParameterType == typeof(int) ? 0 : 1)
                .ToList();
            if (indexers.Count == 0) return;
            get = indexers[0].GetMethod is { IsPublic: true } g ? g : null;
            set = indexers[0].SetMethod is { IsPublic: true } st ? st : null;
        }
        if (get is not null && LuaMemberCompiler.IsBindable(get))
        {
            IndexerKey = get.GetParameters()[0].ParameterType;
            IndexerGetId = LuaDispatch.RegisterLazy(() => LuaMemberCompiler.Compile(get, Type, 2, new LuaMemberContext($"element of {LuaName}")));
        }
        if (set is not null && LuaMemberCompiler.IsBindable(set))
        {
            IndexerKey ??= set.GetParameters()[0].ParameterType;
            IndexerSetId = LuaDispatch.RegisterLazy(() => LuaMemberCompiler.Compile(set, Type, 2, new LuaMemberContext($"element of {LuaName}")));
        }
    }

    private void AddAccessors(MemberInfo member, bool isStatic, Type valueType, bool canRead, bool canWrite)
    {
        var name = member.Name;
        var label = $"{LuaName}.{name}";
        if (canRead)
        {
            var id = LuaDispatch.RegisterLazy(() => LuaMemberCompiler.CompileGetter(member, Type, new LuaMemberContext(label)));
            (isStatic ? StaticGetters : InstanceGetters).Add(new Accessor(name, id, member, valueType));
        }
        if (canWrite)
        {
            var id = LuaDispatch.RegisterLazy(() => LuaMemberCompiler.CompileSetter(member, Type, new LuaMemberContext(label), 3));
            (isStatic ? StaticSetters : InstanceSetters).Add(new Accessor(name, id, member, valueType));
        }
    }

    // Members are compiled on their first call; binding a type only lists them. Of an overload group, the chooser
    // is made on the group's first call and each overload compiled when it is first chosen.
    private Group MakeGroup(string name, MethodBase[] overloads, bool instance, int argBase, string label, bool unary = false)
    {
        var id = LuaDispatch.RegisterLazy(() =>
        {
            var ctx = new LuaMemberContext(label);
            if (overloads.Length == 1) return LuaMemberCompiler.Compile(overloads[0], Type, argBase, ctx, unary);
            var lazy = overloads.Select(m => (m, (Func<LuaInvoker>)(() => LuaMemberCompiler.Compile(m, Type, argBase, ctx, unary)))).ToList();
            return new LuaOverloads(lazy, argBase, ctx).Invoke;
        });
        return new Group(name, id, overloads);
    }

    private Group MakeConstructor(List<MethodBase> ctors)
    {
        var id = LuaDispatch.RegisterLazy(() =>
        {
            var ctx = new LuaMemberContext(LuaName);
            var lazy = ctors.Select(c => (c, (Func<LuaInvoker>)(() => LuaMemberCompiler.Compile(c, Type, 2, ctx)))).ToList();
            if (Type.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
            {
                lazy.Add((new DefaultConstructor(Type), () => LuaMemberCompiler.CompileDefault(Type)));
            }
            return lazy.Count == 1 ? lazy[0].Item2() : new LuaOverloads(lazy, 2, ctx).Invoke;
        });
        return new Group("new", id, ctors);
    }

    private LuaInvoker MakeToString()
    {
        var ctx = new LuaMemberContext($"{LuaName}:ToString");
        var opaque = IsOpaque;
        return (host, L) =>
        {
            var o = host.Objects.Get(L, 1) ?? throw new LuaBindingException($"bad self to '{ctx.Name}'");
            LuaNative.PushString(L, opaque ? LuaName : o.ToString() ?? LuaName);
            return 1;
        };
    }

    private static int StructEquals(LuaHost host, IntPtr L)
    {
        var a = host.Objects.Get(L, 1);
        var b = host.Objects.Get(L, 2);
        lua_pushboolean(L, a is not null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    // ---- per host ----------------------------------------------------------------------------------------

    /// <summary>Pushes a new metatable for objects of this type.</summary>
    public void BuildMetatable(LuaHost host, IntPtr L)
    {
        lua_checkstack(L, 16);
        lua_createtable(L, 0, LuaTypeIndex.Roomy(6 + Metamethods.Count));
        var mt = lua_gettop(L);

        SetLookups(host, L, mt, classSide: false);

        // Structs kept inline hold nothing to release, and userdata without a finaliser cost the collector less.
        if (LuaInlineStruct.For(Type) is null)
        {
            LuaDispatch.PushFunction(host, L, LuaBuiltins.CollectId);
            SetField(L, mt, "__gc");
        }

        PushCallable(host, L, new Group("__tostring", ToStringId, []));
        SetField(L, mt, "__tostring");

        foreach (var (name, group) in Metamethods)
        {
            PushCallable(host, L, group);
            SetField(L, mt, name);
        }
        LuaNative.PushString(L, LuaName);
        SetField(L, mt, "__name");
        // getmetatable gives scripts nothing: the binding's closures and tables stay out of reach.
        lua_pushboolean(L, 0);
        SetField(L, mt, "__metatable");
    }

    /// <summary>Pushes a new class table: static methods as fields, static accessors and nested types through its metatable.</summary>
    public void BuildClassTable(LuaHost host, IntPtr L)
    {
        lua_checkstack(L, 16);
        lua_createtable(L, 0, LuaTypeIndex.Roomy(StaticMethods.Count + EnumValues.Count + NestedTypes.Count));
        var cls = lua_gettop(L);
        foreach (var g in StaticMethods)
        {
            LuaNative.PushString(L, g.Name);
            PushCallable(host, L, g);
            lua_rawset(L, cls);
        }
        foreach (var (name, value) in EnumValues)
        {
            LuaNative.PushString(L, name);
            lua_pushinteger(L, value);
            lua_rawset(L, cls);
        }
        foreach (var nested in NestedTypes)
        {
            LuaNative.PushString(L, nested.Name);
            host.Objects.PushClass(L, nested);
            lua_rawset(L, cls);
        }

        lua_createtable(L, 0, LuaTypeIndex.Roomy(6));
        var mt = lua_gettop(L);
        SetLookups(host, L, mt, classSide: true);

        if (Constructor is not null)
        {
            PushCallable(host, L, Constructor);
            SetField(L, mt, "__call");
        }
        LuaNative.PushString(L, "class " + LuaName);
        SetField(L, mt, "__name");
        LuaNative.PushString(L, LuaName);
        SetField(L, mt, "__typename");
        lua_pushboolean(L, 0);
        SetField(L, mt, "__metatable");
        lua_setmetatable(L, cls);
    }

    /// <summary>Sets <c>__index</c> and <c>__newindex</c> of the metatable at <paramref name="mt"/> for the instance or class side.</summary>
    private void SetLookups(LuaHost host, IntPtr L, int mt, bool classSide)
    {
        LuaTypeIndex.Push(host, L, this, classSide);
        // __index goes in first: the first key of a new table keeps its own slot for good, so Lua finds it at the
        // first probe on every member read, whatever the string hash seed.
        lua_rotate(L, -2, 1);
        SetField(L, mt, "__index");
        SetField(L, mt, "__newindex");
    }

    /// <summary>Pushes the function scripts call for <paramref name="g"/>.</summary>
    public static void PushCallable(LuaHost host, IntPtr L, Group g) => LuaDispatch.PushFunction(host, L, g.InvokerId);

    private static void SetField(IntPtr L, int table, string name)
    {
        LuaNative.PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>Stands for the implicit parameterless constructor of a struct in overload lists.</summary>
    private sealed class DefaultConstructor(Type type) : ConstructorInfo
    {
        public override Type DeclaringType => type;
        public override string Name => ".ctor";
        public override Type ReflectedType => type;
        public override MethodAttributes Attributes => MethodAttributes.Public;
        public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException();
        public override object[] GetCustomAttributes(bool inherit) => [];
        public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
        public override bool IsDefined(Type attributeType, bool inherit) => false;
        public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;
        public override ParameterInfo[] GetParameters() => [];
        public override object Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) => throw new NotSupportedException();
        public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, System.Globalization.CultureInfo? culture) => throw new NotSupportedException();
    }
}
