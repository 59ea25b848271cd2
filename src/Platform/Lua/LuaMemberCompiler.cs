using System.Linq.Expressions;
using System.Reflection;
using static Brigade.Platform.Lua.LuaNative;

namespace Brigade.Platform.Lua;

/// <summary>
/// Compiles one C# member into a <see cref="LuaInvoker"/>: argument reads, the call and result pushes become one
/// delegate, built once per member, with no reflection and no boxing of primitives when it runs.
/// </summary>
internal static class LuaMemberCompiler
{
    private static readonly ParameterExpression Host = Expression.Parameter(typeof(LuaHost), "host");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly MethodInfo TypeAt = typeof(LuaNative).GetMethod(nameof(lua_type))!;

    /// <summary>Whether Lua can call <paramref name="method"/> at all (no pointers, spans or open generics).</summary>
    public static bool IsBindable(MethodBase method)
    {
        if (method.ContainsGenericParameters) return false;
        if (method is MethodInfo mi && !IsBindableType(mi.ReturnType, allowVoid: true)) return false;
        foreach (var p in method.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!IsBindableType(t, allowVoid: false)) return false;
        }
        return true;
    }

    public static bool IsBindableType(Type t, bool allowVoid)
    {
        if (t == typeof(void)) return allowVoid;
        return !t.IsPointer && !t.IsByRefLike && !t.IsByRef && !t.ContainsGenericParameters && t != typeof(TypedReference) && !t.IsFunctionPointer;
    }

    /// <summary>The parameters that take a Lua argument (out parameters do not).</summary>
    public static ParameterInfo[] LuaParameters(MethodBase method) =>
        method.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef).ToArray();

    public static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// A method or constructor. Instance methods read self at stack index 1; their arguments (and those of
    /// constructors called through the class table) start at <paramref name="argBase"/>.
    /// </summary>
    public static LuaInvoker Compile(MethodBase method, Type owner, int argBase, LuaMemberContext ctx, bool unary = false)
    {
        var ctxConst = Expression.Constant(ctx);
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        if (unary)
        {
            body.Add(Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_settop))!, State, Expression.Constant(1)));
        }

        Expression? instance = null;
        ParameterExpression? inlineSelf = null;
        if (!method.IsStatic && method is MethodInfo)
        {
            inlineSelf = InlineSelf(owner, ctxConst, locals, body);
            instance = inlineSelf ?? ReadSelf(owner, ctxConst);
        }

        var callArgs = new List<Expression>();
        var outs = new List<ParameterExpression>();
        var luaIndex = argBase;
        var argNo = 1;
        foreach (var p in method.GetParameters())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                var local = Expression.Variable(type, p.Name);
                locals.Add(local);
                outs.Add(local);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(local, ReadArg(p, type, luaIndex++, argNo++, ctxConst)));
                }
                callArgs.Add(local);
                continue;
            }
            if (IsParams(p))
            {
                var reader = LuaMarshal.ParamsReaderFor(type.GetElementType()!);
                callArgs.Add(Expression.Call(reader, Host, State, Expression.Constant(luaIndex), ctxConst, Expression.Constant(argNo)));
                luaIndex++;
                argNo++;
                continue;
            }
            callArgs.Add(ReadArg(p, type, luaIndex++, argNo++, ctxConst));
        }

        Expression call = method switch
        {
            ConstructorInfo ci => Expression.New(ci, callArgs),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, callArgs),
            MethodInfo mi => Expression.Call(instance!, mi, callArgs),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var resultType = method is MethodInfo m2 ? m2.ReturnType : ((ConstructorInfo)method).DeclaringType!;
        var count = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(call, resultType));
            count++;
        }
        foreach (var o in outs)
        {
            body.Add(Push(o, o.Type));
            count++;
        }
        if (inlineSelf is not null) body.Add(StoreSelf(owner, inlineSelf));
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), $"{ctx.Name}", [Host, State]).Compile();
    }

    /// <summary>The default constructor of a struct (<c>CS.Vector3()</c>).</summary>
    public static LuaInvoker CompileDefault(Type structType)
    {
        var body = Expression.Block(Push(Expression.Default(structType), structType), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, Host, State).Compile();
    }

    /// <summary>Reads a field or property; self at index 1 for instance members.</summary>
    public static LuaInvoker CompileGetter(MemberInfo member, Type owner, LuaMemberContext ctx)
    {
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var ctxConst = Expression.Constant(ctx);
        var instance = isStatic ? null : (Expression?)InlineSelf(owner, ctxConst, locals, body) ?? ReadSelf(owner, ctxConst);
        Expression value = member is FieldInfo fi
            ? (fi.IsLiteral ? Expression.Constant(fi.GetRawConstantValue(), fi.FieldType) : Expression.Field(instance, fi))
            : Expression.Property(instance, (PropertyInfo)member);
        var type = member is FieldInfo ff ? ff.FieldType : ((PropertyInfo)member).PropertyType;
        body.Add(Push(value, type));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), ctx.Name, [Host, State]).Compile();
    }

    /// <summary>Writes a field or property from the value at <paramref name="valueIndex"/> (self at index 1).</summary>
    public static LuaInvoker CompileSetter(MemberInfo member, Type owner, LuaMemberContext ctx, int valueIndex)
    {
        var isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).SetMethod!.IsStatic;
        var ctxConst = Expression.Constant(ctx);
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var inlineSelf = isStatic ? null : InlineSelf(owner, ctxConst, locals, body);
        var instance = isStatic ? null : inlineSelf ?? ReadSelf(owner, ctxConst);
        var type = member is FieldInfo ff ? ff.FieldType : ((PropertyInfo)member).PropertyType;
        var target = member is FieldInfo fi ? Expression.Field(instance, fi) : Expression.Property(instance, (PropertyInfo)member);
        var value = Read(type, valueIndex, 1, ctxConst);
        body.Add(Expression.Assign(target, value));
        if (inlineSelf is not null) body.Add(StoreSelf(owner, inlineSelf));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), ctx.Name, [Host, State]).Compile();
    }

    /// <summary>
    /// <c>add_Name(fn)</c> or <c>remove_Name(fn)</c> of an event (self at index 1 for instance events): the Lua
    /// function as a handler of the event's type, the accessor, and the host's record of the subscription.
    /// </summary>
    public static LuaInvoker CompileEventAccessor(EventInfo ev, Type owner, bool add, LuaMemberContext ctx)
    {
        var accessor = add ? ev.AddMethod! : ev.RemoveMethod!;
        var handlerType = ev.EventHandlerType!;
        var ctxConst = Expression.Constant(ctx);
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression target = Expression.Constant(null, typeof(object));
        ParameterExpression? self = null;
        if (!accessor.IsStatic)
        {
            self = Expression.Variable(owner, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(owner, ctxConst)));
            target = Expression.Convert(self, typeof(object));
        }
        var handler = Expression.Variable(handlerType, "handler");
        locals.Add(handler);
        var read = typeof(LuaEvents).GetMethod(nameof(LuaEvents.ReadHandler))!.MakeGenericMethod(handlerType);
        body.Add(Expression.Assign(handler, Expression.Call(read, Host, State, Expression.Constant(self is null ? 1 : 2), ctxConst, Expression.Constant(1))));
        body.Add(self is null ? Expression.Call(accessor, handler) : Expression.Call(self, accessor, handler));
        var record = typeof(LuaEvents).GetMethod(add ? nameof(LuaEvents.Added) : nameof(LuaEvents.Removed))!;
        body.Add(Expression.Call(record, Host, Expression.Constant(ev), target, Expression.Convert(handler, typeof(Delegate))));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), ctx.Name, [Host, State]).Compile();
    }

    /// <summary>
    /// Self of an instance member of a struct kept inline: a local holding a copy of the userdata's value (read at
    /// stack index 1); members that can change it write it back with <see cref="StoreSelf"/>. Null for other owners.
    /// </summary>
    private static ParameterExpression? InlineSelf(Type owner, Expression ctx, List<ParameterExpression> locals, List<Expression> body)
    {
        if (!owner.IsValueType || LuaInlineStruct.For(owner) is null) return null;
        var self = Expression.Variable(owner, "self");
        locals.Add(self);
        body.Add(Expression.Assign(self,
            Expression.Call(LuaMarshal.StructSelfReaderFor(owner), Host, State, Expression.Constant(1), ctx, Expression.Constant(1))));
        return self;
    }

    private static Expression StoreSelf(Type owner, ParameterExpression self) =>
        Expression.Call(LuaMarshal.StructSelfStoreFor(owner), Host, State, Expression.Constant(1), self);

    /// <summary>Self for an instance member: the object, or for structs holding references the box itself so changes stay in it.</summary>
    private static Expression ReadSelf(Type owner, Expression ctx)
    {
        if (owner.IsValueType)
        {
            var box = Expression.Call(LuaMarshal.StructBoxReaderFor(owner), Host, State, Expression.Constant(1), ctx, Expression.Constant(1));
            return Expression.Unbox(box, owner);
        }
        // Host.Objects.Get(L, 1) as Owner ?? BadSelf: the type test is compiled for the exact owner type, where a
        // shared generic reader would look the type up in its generic dictionary on every call.
        var get = typeof(LuaObjectTable).GetMethod(nameof(LuaObjectTable.Get))!;
        var objects = Expression.Property(Host, nameof(LuaHost.Objects));
        var fetched = Expression.TypeAs(Expression.Call(objects, get, State, Expression.Constant(1)), owner);
        var bad = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.BadSelf))!.MakeGenericMethod(owner);
        return Expression.Coalesce(fetched, Expression.Call(bad, Host, State, Expression.Constant(1), ctx));
    }

    private static Expression ReadArg(ParameterInfo p, Type type, int luaIndex, int argNo, Expression ctx)
    {
        var read = Read(type, luaIndex, argNo, ctx);
        if (!p.IsOptional) return read;
        // A missing or nil argument takes the parameter's default.
        var missing = Expression.LessThanOrEqual(
            Expression.Call(TypeAt, State, Expression.Constant(luaIndex)), Expression.Constant(LUA_TNIL));
        return Expression.Condition(missing, DefaultOf(p, type), read, type);
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value == Missing.Value) return Expression.Default(type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum) value = Enum.ToObject(underlying, value);
        else if (value.GetType() != underlying) value = Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, underlying), type);
    }

    private static Expression Read(Type type, int luaIndex, int argNo, Expression ctx)
    {
        var reader = LuaMarshal.ReaderFor(type);
        Expression call = Expression.Call(reader, Host, State, Expression.Constant(luaIndex), ctx, Expression.Constant(argNo));
        return call.Type == type ? call : Expression.Convert(call, type);
    }

    private static Expression Push(Expression value, Type type)
    {
        var (pusher, takes) = LuaMarshal.PusherFor(type);
        return Expression.Call(pusher, Host, State, type == takes ? value : Expression.Convert(value, takes));
    }
}
