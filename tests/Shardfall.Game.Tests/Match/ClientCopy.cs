using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Shardfall.Game.Tests.Match;

/// <summary>
/// A test client's own copy of the game: the game's assemblies, their libraries and this test assembly load again in
/// a load context of their own, so every static the game keeps (the profile, the catalogue, singletons, process-wide
/// flags) belongs to that client alone, as each in-process bot has its own. The framework and the test framework are
/// shared, so numbers, strings, vectors, collections of them and assertion failures cross unchanged.
/// </summary>
/// <remarks>
/// Test code crosses into the copy with <see cref="Enter"/>: a lambda written in a test is found again, by its metadata
/// token, in the copy's test assembly and runs there, with the values it captured copied in. Captured values that
/// only exist outside (another client, a server object) are left empty and named, so a failure can say why.
/// </remarks>
internal sealed class ClientCopy : IDisposable
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags AnyMember = AnyInstance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly CopyContext _context;
    private readonly ConcurrentDictionary<MethodInfo, MethodInfo> _methods = new();
    private readonly ConcurrentDictionary<Type, Type> _types = new();

    public ClientCopy(string name)
    {
        _context = new CopyContext(name, typeof(ClientCopy).Assembly.Location);
        Tests = _context.LoadFromAssemblyPath(typeof(ClientCopy).Assembly.Location);
    }

    /// <summary>The copy's own load of this test assembly.</summary>
    public Assembly Tests { get; }

    /// <summary>
    /// Whether an assembly is shared between the test and every copy rather than loaded again: the framework, the
    /// test framework and the libraries that keep no game state.
    /// </summary>
    public static bool IsShared(AssemblyName assembly)
    {
        string name = assembly.Name ?? string.Empty;
        return name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) || name is "System" or "mscorlib" or "netstandard"
            or "testhost" or "Newtonsoft.Json" or "CsCheck";
    }

    /// <summary>Whether values of <paramref name="type"/> mean the same outside and inside a copy.</summary>
    public static bool IsShared(Type type)
    {
        if (type.HasElementType)
            return IsShared(type.GetElementType()!);
        if (type.IsConstructedGenericType && !type.GetGenericArguments().All(IsShared))
            return false;
        return IsShared(type.Assembly.GetName());
    }

    /// <summary>The copy's type for a type of this test or of the game.</summary>
    public Type Map(Type type) => IsShared(type) ? type : _types.GetOrAdd(type, MapUncached);

    /// <summary>
    /// The method <paramref name="code"/> runs, found in the copy, and its target with the captured values copied in.
    /// <paramref name="substitute"/> may give the copy's counterpart of an outside object (a client's own view of
    /// itself); captured values with none are left empty and added to <paramref name="leftEmpty"/>.
    /// </summary>
    public (MethodInfo Method, object? Target) Enter(Delegate code, Func<object, object?> substitute, List<string> leftEmpty)
    {
        ArgumentNullException.ThrowIfNull(code);
        var seen = new Dictionary<object, object?>(ReferenceEqualityComparer.Instance);
        MethodInfo method = _methods.GetOrAdd(code.Method, MapMethod);
        object? target = code.Target is null ? null : Copy(code.Target, substitute, leftEmpty, seen, "captured");
        return (method, target);
    }

    /// <summary>
    /// A value the copy hands back, as the test sees it: shared values as they are, the copy's enums as the test's
    /// enum of the same name. Anything else belongs to the copy and is refused.
    /// </summary>
    public static object? Leave(object? value)
    {
        if (value is null || IsShared(value.GetType()))
            return value;
        Type type = value.GetType();
        if (type.IsEnum)
        {
            Type outside = AssemblyLoadContext.Default.LoadFromAssemblyName(type.Assembly.GetName()).ManifestModule
                .ResolveType(type.MetadataToken);
            return Enum.ToObject(outside, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException(
            $"a {type.Name} of the client's own copy cannot leave it: return plain values (numbers, strings, vectors, enums)");
    }

    public void Dispose() => _context.Unload();

    private Type MapUncached(Type type)
    {
        if (type.IsArray)
        {
            Type element = Map(type.GetElementType()!);
            return type.GetArrayRank() == 1 && type.IsSZArray ? element.MakeArrayType() : element.MakeArrayType(type.GetArrayRank());
        }
        if (type.IsConstructedGenericType)
            return Map(type.GetGenericTypeDefinition()).MakeGenericType([.. type.GetGenericArguments().Select(Map)]);
        Assembly inside = _context.LoadFromAssemblyName(type.Assembly.GetName());
        return inside.ManifestModule.ResolveType(type.MetadataToken);
    }

    private MethodInfo MapMethod(MethodInfo method)
    {
        Type declaring = Map(method.DeclaringType ?? throw new InvalidOperationException($"{method.Name} has no type"));
        MethodInfo found = declaring.GetMethods(AnyMember).Single(m => m.MetadataToken == method.MetadataToken);
        return method.IsGenericMethod ? found.MakeGenericMethod([.. method.GetGenericArguments().Select(Map)]) : found;
    }

    private object? Copy(object? value, Func<object, object?> substitute, List<string> leftEmpty,
        Dictionary<object, object?> seen, string path)
    {
        if (value is null)
            return null;
        Type type = value.GetType();
        if (IsShared(type))
            return value;
        if (seen.TryGetValue(value, out object? known))
            return known;
        if (substitute(value) is { } counterpart)
            return counterpart;
        if (type.IsEnum)
            return Enum.ToObject(Map(type), Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (value is Delegate code && code.GetInvocationList().Length == 1)
        {
            MethodInfo method = _methods.GetOrAdd(code.Method, MapMethod);
            object? target = code.Target is null ? null : Copy(code.Target, substitute, leftEmpty, seen, path);
            return method.CreateDelegate(Map(type), target);
        }
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute)))
        {
            leftEmpty.Add($"{path} ({type.Name})");
            seen[value] = null;
            return null;
        }

        // A lambda's closure: the same class in the copy, field by field. A lambda that captures nothing lives on a
        // singleton, and the copy has its own.
        Type inside = Map(type);
        object copy = inside.GetField("<>9", BindingFlags.Static | BindingFlags.Public)?.GetValue(null)
            ?? RuntimeHelpers.GetUninitializedObject(inside);
        seen[value] = copy;
        foreach (FieldInfo field in type.GetFields(AnyInstance))
        {
            object? copied = Copy(field.GetValue(value), substitute, leftEmpty, seen, Readable(field.Name));
            inside.GetField(field.Name, AnyInstance)!.SetValue(copy, copied);
        }
        return copy;
    }

    // Compiler names such as "<>4__this" or "CS$<>8__locals1" say little; the test's own names stand as they are.
    private static string Readable(string field) => field.Contains("__this", StringComparison.Ordinal) ? "this" : field;

    /// <summary>Loads the game, its libraries and this test assembly again; defers the shared ones to the default.</summary>
    private sealed class CopyContext(string name, string mainAssemblyPath) : AssemblyLoadContext(name, isCollectible: true)
    {
        private readonly AssemblyDependencyResolver _resolver = new(mainAssemblyPath);

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (IsShared(assemblyName))
                return null;
            string? path = _resolver.ResolveAssemblyToPath(assemblyName);
            return path is null ? null : LoadFromAssemblyPath(path);
        }

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
        {
            string? path = _resolver.ResolveUnmanagedDllToPath(unmanagedDllName);
            return path is null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
        }
    }
}
