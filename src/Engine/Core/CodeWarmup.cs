using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Compiles the methods of whole assemblies on background threads, started at boot, so that the first throw,
/// cut or screen of a fresh process runs code that is already compiled instead of stopping the main thread to
/// compile it. It never blocks the caller and never throws: a method it cannot prepare is compiled on first call
/// as usual. Generic code is prepared in its shared form (reference-type arguments) and for the value-type
/// instantiations the code names in its fields, locals and calls; any other instantiation compiles on first use.
/// Type initializers are not run.
/// </summary>
public static class CodeWarmup
{
    static readonly HashSet<Assembly> Seen = new();
    // Assemblies whose types are still to be listed, and types whose methods are still to be compiled.
    static readonly ConcurrentQueue<object> Pending = new();
    // Types asked for ahead of the rest and what preparing them finds they use (instantiations, callees): done before
    // anything in Pending. What Pending's types use goes to its end, after the plain code of every type.
    static readonly ConcurrentQueue<object> Soon = new();
    [ThreadStatic] static bool _workingSoon;
    static readonly HashSet<Type> TypesDone = new();

    static void Enqueue(object item)
    {
        if (_workingSoon) Soon.Enqueue(item);
        else Pending.Enqueue(item);
    }
    static readonly object Gate = new();
    static readonly Stopwatch Clock = new();
    static int _running, _prepared, _failed;
    static long _busyTicks;
    static readonly ManualResetEventSlim Idle = new(true);

    /// <summary>Background threads that compile; a small share of the machine, so the game's own workers keep theirs.</summary>
    public static int ThreadCount { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>The engine's own code and the physics library under it.</summary>
    public static Assembly[] EngineAssemblies => new[] { typeof(CodeWarmup).Assembly, typeof(Jitter2.World).Assembly };

    /// <summary>Methods prepared so far, and those left to compile on first call (could not be prepared ahead).</summary>
    public static (int Prepared, int Failed) Counts => (Volatile.Read(ref _prepared), Volatile.Read(ref _failed));

    /// <summary>Wall time from the first start until the queue last ran dry.</summary>
    public static TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _busyTicks));

    /// <summary>True while something is queued or being compiled.</summary>
    public static bool IsBusy => Volatile.Read(ref _running) > 0;

    /// <summary>Queues every method of the assemblies not queued before and makes sure the threads run.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            bool any = false;
            foreach (var a in assemblies)
                if (a is not null && Seen.Add(a))
                {
                    any = true;
                    // Listing the types loads metadata: done on the threads that compile them.
                    Pending.Enqueue(a);
                }
            if (any) StartThreads();
        }
    }

    // Under the gate.
    static void StartThreads()
    {
        if (!Clock.IsRunning) Clock.Start();
        Idle.Reset();
        while (_running < ThreadCount)
        {
            _running++;
            new Thread(Work) { IsBackground = true, Name = "code warm-up" }.Start();
        }
    }

    /// <summary>Queues single types (tests); as <see cref="Start(Assembly[])"/> otherwise.</summary>
    internal static void Start(IEnumerable<Type> types)
    {
        lock (Gate)
        {
            foreach (var t in types) Pending.Enqueue(t);
            StartThreads();
        }
    }

    /// <summary>
    /// Queues types ahead of everything not yet started, with the instantiations and calls found in them: code a
    /// coming moment needs (the first cut of an object already in the scene) while the rest of the warm-up runs.
    /// </summary>
    public static void StartFirst(IEnumerable<Type> types)
    {
        lock (Gate)
        {
            foreach (var t in types)
                if (t is not null && !t.IsInterface) Soon.Enqueue(t);
            StartThreads();
        }
    }


    /// <summary>Waits until the queue ran dry (tools and benchmarks); false on time-out.</summary>
    public static bool WaitUntilIdle(int timeoutMs) => Idle.Wait(timeoutMs);

    static int _runtimeCalled;

    // Runtime code the engine reaches only through the runtime's own methods, which preparing our methods does not
    // compile: called once with throwaway values (pure functions; nothing is kept). Euler turns reach the runtime's
    // vector sine and cosine, which otherwise compile in the first camera shake of a kill.
    static void CallRuntimeCode()
    {
        if (Interlocked.Exchange(ref _runtimeCalled, 1) != 0) return;
        var q = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        var (s, c) = MathF.SinCos(q.W);
        GC.KeepAlive(s + c);
    }

    static void Work()
    {
        try { CallRuntimeCode(); }
        catch (Exception) { Interlocked.Increment(ref _failed); }
        while (true)
        {
            bool soon = Soon.TryDequeue(out var item);
            if (soon || Pending.TryDequeue(out item))
            {
                _workingSoon = soon;
                // Whatever one item throws only leaves its code to compile on first use; the thread goes on.
                try
                {
                    if (item is Assembly a) ListTypes(a);
                    else if (item is Callee c) PrepareCallee(c);
                    else if (item is Shape sh) LoadShape(sh.Type);
                    else if (item is Locals lo) LoadLocals(lo.Method);
                    else if (item is Multicast mc) WarmMulticast(mc.Type);
                    else if (item is Type t) PrepareType(t);
                }
                catch (Exception) { Interlocked.Increment(ref _failed); }
                continue;
            }
            lock (Gate)
            {
                if (!Pending.IsEmpty || !Soon.IsEmpty) continue;
                if (--_running == 0)
                {
                    Interlocked.Exchange(ref _busyTicks, Clock.Elapsed.Ticks);
                    Idle.Set();
                }
                return;
            }
        }
    }

    static void ListTypes(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
            Debug.LogWarning($"CodeWarmup: {e.LoaderExceptions.Length} types of {assembly.GetName().Name} could not be loaded; they compile on first use");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"CodeWarmup: the types of {assembly.GetName().Name} could not be listed ({e.GetType().Name}: {e.Message}); its code compiles on first use");
            return;
        }
        foreach (var t in types)
            if (t is not null && !t.IsInterface) Pending.Enqueue(t);
    }

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly HashSet<Type> Instantiations = new(), SoonInstantiations = new();

    static void PrepareType(Type type)
    {
        // A type asked for first is met again in its assembly's list; one met there first is only searched again
        // for what it uses, so that those come first too.
        bool again;
        lock (TypesDone) again = !TypesDone.Add(type);
        if (again && !_workingSoon) return;
        if (type.IsConstructedGenericType)
        {
            PrepareInstantiation(type);
            return;
        }
        RuntimeTypeHandle[]? typeArgs = null;
        if (type.IsGenericTypeDefinition)
        {
            typeArgs = SharedArguments(type.GetGenericArguments());
            if (typeArgs is null) return;
        }
        MethodBase[] methods;
        try
        {
            methods = type.GetMethods(Declared);
            var ctors = type.GetConstructors(Declared);
            if (ctors.Length > 0) methods = [.. methods, .. ctors];
        }
        catch (Exception) { Interlocked.Increment(ref _failed); return; }
        foreach (var m in again ? [] : methods)
        {
            if (m.IsAbstract || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            RuntimeTypeHandle[]? inst = typeArgs;
            if (m.IsGenericMethodDefinition)
            {
                var own = SharedArguments(m.GetGenericArguments());
                if (own is null) continue;
                inst = inst is null ? own : [.. inst, .. own];
            }
            try
            {
                if (inst is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle, inst);
                Interlocked.Increment(ref _prepared);
            }
            catch (Exception) { Interlocked.Increment(ref _failed); }
        }
        if (typeArgs is null && !again) PrepareInterfaceTargets(type);
        FindInstantiations(type, methods);
    }

    // Code prepared through the type's own method list is compiled again when first reached by an interface call;
    // prepared through the type's interface map it is not (measured on this runtime), so the map's methods go too.
    static void PrepareInterfaceTargets(Type type)
    {
        if (type.IsInterface || type.IsAbstract && type.IsSealed) return;
        RuntimeTypeHandle[]? inst = null;
        if (type.IsConstructedGenericType)
        {
            var args = type.GetGenericArguments();
            inst = new RuntimeTypeHandle[args.Length];
            for (int k = 0; k < args.Length; k++) inst[k] = args[k].TypeHandle;
        }
        foreach (var i in type.GetInterfaces())
        {
            if (i.ContainsGenericParameters) continue;
            MethodInfo[] targets;
            try { targets = type.GetInterfaceMap(i).TargetMethods; }
            catch (Exception) { continue; }
            foreach (var m in targets)
            {
                if (m.DeclaringType != type || m.IsAbstract || m.ContainsGenericParameters) continue;
                try
                {
                    if (inst is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    else
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle, inst);
                        // What an interface method of a value-type instantiation calls over the same arguments (a
                        // list's IList.Add checks its item through a helper of its own).
                        if (m.GetMethodBody()?.GetILAsByteArray() is { } il) ScanCalls(m, il, MaxCalleeDepth - 1);
                    }
                }
                catch (Exception) { Interlocked.Increment(ref _failed); }
            }
        }
    }

    // Generic code over value types is made per instantiation: the ones this type names in its fields, signatures
    // and locals (List<Color>, its enumerator, a buffer of contact structs) are queued after the plain code.
    static void FindInstantiations(Type type, MethodBase[] methods)
    {
        if (type.ContainsGenericParameters) return;
        try
        {
            foreach (var f in type.GetFields(Declared))
            {
                Note(f.FieldType);
                // A delegate kept in a field (an event) is the kind that gets a second target.
                if (f.FieldType.IsSubclassOf(typeof(MulticastDelegate)) && !f.FieldType.ContainsGenericParameters)
                    lock (Multicasts)
                        if (Multicasts.Add(f.FieldType)) Enqueue(new Multicast(f.FieldType));
            }
            foreach (var m in methods)
            {
                if (m.ContainsGenericParameters) continue;
                if (m is MethodInfo mi) Note(mi.ReturnType);
                foreach (var p in m.GetParameters()) Note(p.ParameterType);
                var body = m.GetMethodBody();
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Note(l.LocalType);
                if (body.GetILAsByteArray() is { } il) ScanCalls(m, il, 0);
            }
        }
        catch (Exception) { /* what was found so far is queued */ }
    }

    static void Note(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters) return;
        var args = t.GetGenericArguments();
        bool valueArg = false;
        foreach (var a in args)
        {
            Note(a);
            valueArg |= a.IsValueType;
        }
        lock (Instantiations)
        {
            // Found again while preparing what was asked for first, it is queued again there: the second pass is cheap.
            bool fresh = Instantiations.Add(t);
            if (!fresh && !(_workingSoon && SoonInstantiations.Add(t))) return;
            if (fresh && _workingSoon) SoonInstantiations.Add(t);
        }
        // Reference-type instantiations share code that is prepared with the definition (or ships compiled), but
        // each still loads its own types on first use (a set's entry array, a list's closures): those are loaded.
        Enqueue(valueArg ? t : new Shape(t));
    }

    // A reference-type instantiation whose own types are to be loaded.
    sealed record Shape(Type Type);

    // A delegate type with two or more targets calls them through a stub of its own, made when the second one joins
    // and compiled at its first call: here two empty targets are joined and called once, so an event's first raise in
    // play does not compile it. Nothing but the two empty targets runs.
    sealed record Multicast(Type Type);

    static readonly HashSet<Type> Multicasts = new();

    static void WarmMulticast(Type type)
    {
        var invoke = type.GetMethod("Invoke");
        if (invoke is null || invoke.ContainsGenericParameters) return;
        var ps = invoke.GetParameters();
        var parameters = new System.Linq.Expressions.ParameterExpression[ps.Length];
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (pt.IsByRef || pt.IsPointer || pt.IsByRefLike) return;
            parameters[i] = System.Linq.Expressions.Expression.Parameter(pt);
            // A zeroed value, made without running any constructor of the type.
            args[i] = pt.IsValueType ? RuntimeHelpers.GetUninitializedObject(pt) : null;
        }
        System.Linq.Expressions.Expression body = invoke.ReturnType == typeof(void)
            ? System.Linq.Expressions.Expression.Empty()
            : System.Linq.Expressions.Expression.Default(invoke.ReturnType);
        var lambda = System.Linq.Expressions.Expression.Lambda(type, body, parameters);
        var one = lambda.Compile();
        var both = Delegate.Combine(one, one);
        both?.DynamicInvoke(args);
    }

    // A generic method instance over reference types whose locals' types are to be loaded.
    sealed record Locals(MethodBase Method);

    static void LoadLocals(MethodBase m)
    {
        if (m.GetMethodBody() is not { } body) return;
        // The body of a method instance lists its locals over the definition's parameters: they are filled in here.
        var typeArgs = m.DeclaringType is { IsConstructedGenericType: true } dt ? dt.GetGenericArguments() : Type.EmptyTypes;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
        foreach (var l in body.LocalVariables)
            if (Close(l.LocalType, typeArgs, methodArgs) is { } t) Note(t);
    }

    // The type with generic parameters replaced by the given arguments; null when that cannot be made.
    static Type? Close(Type t, Type[] typeArgs, Type[] methodArgs)
    {
        if (!t.ContainsGenericParameters) return t;
        if (t.IsGenericParameter)
        {
            var args = t.DeclaringMethod is null ? typeArgs : methodArgs;
            return t.GenericParameterPosition < args.Length ? args[t.GenericParameterPosition] : null;
        }
        if (t.IsSZArray) return Close(t.GetElementType()!, typeArgs, methodArgs)?.MakeArrayType();
        if (!t.IsGenericType || t.HasElementType) return null;
        var parts = t.GetGenericArguments();
        for (int i = 0; i < parts.Length; i++)
            if ((parts[i] = Close(parts[i], typeArgs, methodArgs)!) is null) return null;
        try { return t.GetGenericTypeDefinition().MakeGenericType(parts); }
        catch (ArgumentException) { return null; }
    }

    const BindingFlags AllFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // Loads what an instantiation makes on first use, without running any of it: the types of its fields (entry
    // arrays, cached delegates), its nested types over the same arguments (enumerators, entries, lambda holders)
    // and, for the runtime's collections, the default comparer of each argument (made by the first Contains or
    // Remove; it runs no code of the argument type).
    static void LoadShape(Type type, bool structsOnly = false)
    {
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        foreach (var f in type.GetFields(AllFields))
        {
            // Over value types a class field (a dictionary's key collection) is loaded by the listing itself and
            // left to compile on first use; struct fields and arrays (entries) are followed.
            var ft = f.FieldType;
            if (structsOnly && !(ft.IsValueType || ft.IsSZArray && ft.GetElementType()!.IsValueType)) continue;
            Note(ft);
        }
        foreach (var n in def.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!n.IsGenericTypeDefinition || n.GetGenericArguments().Length != args.Length) continue;
            // Over value types each nested type is compiled whole: only the struct ones (enumerators) are taken.
            if (structsOnly && !n.IsValueType) continue;
            Type nested;
            try { nested = n.MakeGenericType(args); }
            catch (ArgumentException) { continue; } // a constraint the arguments do not meet
            Note(nested);
            // Its array (a set's or a dictionary's entries) is loaded with the field that names it.
        }
        if (IsRuntimeCollection(def))
            foreach (var a in args)
                if (!a.ContainsGenericParameters && !a.IsByRefLike && !a.IsPointer)
                    _ = typeof(EqualityComparer<>).MakeGenericType(a).GetProperty(nameof(EqualityComparer<int>.Default))?.GetValue(null);
    }

    // A closed generic method (or a method of a closed generic type) over a value type, called from code being
    // prepared; its own calls are followed a few levels down (a query's iterators, a list's growth).
    sealed record Callee(MethodBase Method, int Depth);

    const int MaxCalleeDepth = 3;
    static readonly HashSet<MethodBase> Callees = new();
    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    static void ScanCalls(MethodBase m, byte[] il, int depth)
    {
        var module = m.Module;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            byte b = il[i++];
            OpCode op;
            if (b == 0xfe)
            {
                if (i >= il.Length) return;
                op = TwoByte[il[i++]];
            }
            else op = OneByte[b];
            if (i + 4 <= il.Length && op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                // Generic method instances (method specs) and members of generic type instances (member refs).
                int table = token >>> 24;
                if (table is 0x2b or 0x0a)
                {
                    try
                    {
                        if (module.ResolveMethod(token, typeArgs, methodArgs) is { } callee && !callee.ContainsGenericParameters)
                        {
                            if (NeedsOwnCode(callee))
                            {
                                lock (Callees)
                                    // A type's own helpers (a sort's partition and insertion steps) are followed
                                    // at the caller's depth: a chain of them is one step down, not several.
                                    if (Callees.Add(callee)) Enqueue(new Callee(callee, callee.DeclaringType == m.DeclaringType ? depth : depth + 1));
                            }
                            else if (depth == 0)
                            {
                                // Shared code over reference types: the callee's own instantiated types (its class, the
                                // closure a generic method makes) still load on first call.
                                if (callee.DeclaringType is { IsConstructedGenericType: true } owner) Note(owner);
                                if (callee.IsGenericMethod)
                                    lock (Callees)
                                        if (Callees.Add(callee)) Enqueue(new Locals(callee));
                            }
                        }
                    }
                    catch (Exception) { /* an unresolvable call is compiled on first use */ }
                }
            }
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => i + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, i) : il.Length,
                _ => 4,
            };
        }
    }

    // Code made for one value-type instantiation: not shared, so not prepared with any definition.
    static bool NeedsOwnCode(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        if (m.IsGenericMethod)
            foreach (var a in m.GetGenericArguments())
                if (a.IsValueType) return true;
        if (m.DeclaringType is { IsConstructedGenericType: true } t)
            foreach (var a in t.GetGenericArguments())
                if (a.IsValueType) return true;
        return false;
    }

    static void PrepareCallee(Callee c)
    {
        var m = c.Method;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        var args = new List<RuntimeTypeHandle>();
        if (m.DeclaringType is { IsConstructedGenericType: true } t)
            foreach (var a in t.GetGenericArguments()) args.Add(a.TypeHandle);
        if (m.IsGenericMethod)
            foreach (var a in m.GetGenericArguments()) args.Add(a.TypeHandle);
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle, args.ToArray());
            Interlocked.Increment(ref _prepared);
        }
        catch (Exception) { Interlocked.Increment(ref _failed); return; }
        if (c.Depth >= MaxCalleeDepth) return;
        try
        {
            if (m.GetMethodBody()?.GetILAsByteArray() is { } il) ScanCalls(m, il, c.Depth);
        }
        catch (Exception) { }
    }

    static void PrepareInstantiation(Type type)
    {
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        var inst = new RuntimeTypeHandle[args.Length];
        for (int i = 0; i < args.Length; i++) inst[i] = args[i].TypeHandle;
        MethodBase[] methods;
        try { methods = [.. def.GetMethods(Declared), .. def.GetConstructors(Declared)]; }
        catch (Exception) { Interlocked.Increment(ref _failed); return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.IsGenericMethodDefinition) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle, inst);
                Interlocked.Increment(ref _prepared);
            }
            catch (Exception) { Interlocked.Increment(ref _failed); }
        }
        // A runtime collection is also walked and filled through its interfaces (a copy going over a list as
        // IEnumerable): for what was asked for first, those methods, its struct enumerator and its entries are made
        // ready too (for everything, that would make the warm-up a good third longer).
        if (_workingSoon && IsRuntimeCollection(def))
        {
            PrepareInterfaceTargets(type);
            LoadShape(type, structsOnly: true);
        }
    }

    static bool IsRuntimeCollection(Type def) =>
        def.Assembly == typeof(object).Assembly && def.Namespace == "System.Collections.Generic";

    // The reference-type arguments whose code every reference-type instantiation shares: the constraint's class or
    // interface, else object. Null when a parameter needs a value type (that code is made per type on first use).
    static RuntimeTypeHandle[]? SharedArguments(Type[] parameters)
    {
        var handles = new RuntimeTypeHandle[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var attrs = p.GenericParameterAttributes;
            if ((attrs & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            Type arg = typeof(object);
            foreach (var c in p.GetGenericParameterConstraints())
            {
                if (c.ContainsGenericParameters) return null;
                if (c == typeof(ValueType) || c.IsValueType) return null;
                arg = c;
                if (!c.IsInterface) break;
            }
            handles[i] = arg.TypeHandle;
        }
        return handles;
    }
}
