using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Core;

/// <summary>
/// Compiles ahead, on a worker once the first frame is out, the framework code the first heavy frames
/// would otherwise compile as they run: the framework's generic collections over the game's own value
/// types and enums (precompiled code cannot hold those, they live outside the game's assemblies), the
/// sound table and the bomb's colour count; and prepares the game's own methods for their first call.
/// It touches no game state: only compilation, fresh objects and tables that are pure data. A native
/// build has every method compiled already: there only the tables are built.
/// </summary>
public static class CodeWarmUp
{
    private const string Reflects = "Walks the game's types by reflection; whatever trimming removed is simply not warmed.";

    /// <summary>
    /// Whether this process compiles code as it runs. A native build compiled everything ahead and reports no
    /// method compiled at run time; RuntimeFeature.IsDynamicCodeCompiled cannot tell, since the native build's
    /// settings also turn it off in the game's JIT builds.
    /// </summary>
    public static bool HasJit => System.Runtime.JitInfo.GetCompiledMethodCount() > 0;

    /// <summary>Runs the warm-up; returns how many methods it prepared. Safe on any thread, at any time.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only where code is compiled at run time; the trimmed native build has no JIT and skips it.")]
    public static int Run()
    {
        var prepared = 0;
        if (HasJit)
        {
            foreach (var assembly in new[] { typeof(CodeWarmUp).Assembly, typeof(SceneWorld).Assembly })
            {
                prepared += PrepareFrameworkGenerics(assembly) + PrepareOwnMethods(assembly);
            }
        }
        // Paths through framework code that the generic types above do not reach: the voice-clip table
        // (a sorted dictionary built on first use) and Enumerable.Max over ints (vectorised, so never
        // precompiled).
        _ = SoundTable.Contains(SoundKind.Voice, "1") | SoundTable.Contains(SoundKind.Effect, "");
        // Both vectorised loops: the bomb counts five colours (the 4-wide one), longer runs take the 8-wide.
        _ = new[] { 0, 1, 2, 3, 4 }.Max() + new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }.Max();
        // Ordinal comparison past an equal first character (sorted string keys).
        _ = string.CompareOrdinal("ab", "ac") + "ab".AsSpan().SequenceCompareTo("ac");
        return prepared;
    }

    /// <summary>
    /// The game's own methods are precompiled, but each still sets up its entry and loads its types on its
    /// first call: done here for all of them, so the first tap's hundreds of first calls find them ready.
    /// </summary>
    [RequiresUnreferencedCode(Reflects)]
    private static int PrepareOwnMethods(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }
        var prepared = 0;
        foreach (var type in types)
        {
            if (type == null || type.ContainsGenericParameters)
            {
                continue;
            }
            prepared += PrepareDeclared(type);
        }
        return prepared;
    }

    /// <summary>
    /// Preparing a method does not always leave the code a call will use; a list or a dictionary is also
    /// used once, fresh and empty, through its common members, with default values.
    /// </summary>
    [RequiresUnreferencedCode(Reflects)]
    private static void Exercise(Type type)
    {
        var definition = type.GetGenericTypeDefinition();
        if (definition != typeof(List<>) && definition != typeof(Dictionary<,>))
        {
            return;
        }
        try
        {
            var instance = Activator.CreateInstance(type)!;
            // Keys may not be null: a string or a plain object stands in for the reference types used as keys.
            var values = type.GenericTypeArguments.Select(a => a.IsValueType ? Activator.CreateInstance(a) : a == typeof(string) ? "" : a == typeof(object) ? new object() : null).ToArray();
            var (item, key, value) = (values[0], values[0], values[^1]);
            object?[][] calls = definition == typeof(List<>)
                ? [["Add", item], ["get_Item", 0], ["set_Item", 0, item], ["Contains", item], ["IndexOf", item], ["Remove", item], ["get_Count"], ["Clear"]]
                : [["set_Item", key, value], ["get_Item", key], ["TryGetValue", key, null], ["ContainsKey", key], ["Remove", key], ["get_Count"], ["Clear"]];
            foreach (var call in calls)
            {
                var name = (string)call[0]!;
                var arguments = call[1..];
                // Overloads differ in their number of parameters here (IndexOf(item) and IndexOf(item, start), …).
                type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == arguments.Length)
                    ?.Invoke(instance, arguments);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or MissingMethodException or NotSupportedException or MemberAccessException or AmbiguousMatchException)
        {
            // A type without a usable stand-in (a null key) is left to compile as it runs.
        }
    }

    /// <summary>Every method of each framework generic type the assembly names with a value type among its arguments.</summary>
    [RequiresUnreferencedCode(Reflects)]
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "A single-file build has no assembly file: the empty location is checked and nothing is warmed.")]
    private static int PrepareFrameworkGenerics(Assembly assembly)
    {
        var path = assembly.Location;
        if (string.IsNullOrEmpty(path))
        {
            return 0;
        }
        int rows;
        try
        {
            using var pe = new PEReader(File.OpenRead(path));
            rows = pe.GetMetadataReader().GetTableRowCount(TableIndex.TypeSpec);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or InvalidOperationException)
        {
            return 0;
        }
        var module = assembly.ManifestModule;
        var prepared = 0;
        for (var row = 1; row <= rows; row++)
        {
            Type type;
            try
            {
                type = module.ResolveType(MetadataTokens.GetToken(MetadataTokens.EntityHandle(TableIndex.TypeSpec, row)));
            }
            catch (Exception ex) when (ex is ArgumentException or TypeLoadException or BadImageFormatException)
            {
                continue;
            }
            if (!type.IsConstructedGenericType || type.ContainsGenericParameters || type.Assembly == assembly
                || type.Assembly == typeof(SceneWorld).Assembly || type.Assembly == typeof(CodeWarmUp).Assembly
                || !type.GenericTypeArguments.Any(a => a.IsValueType))
            {
                continue;
            }
            Exercise(type);
            prepared += PrepareDeclared(type);
        }
        return prepared;
    }

    /// <summary>Prepares every method and constructor the type declares; returns how many were prepared.</summary>
    [RequiresUnreferencedCode(Reflects)]
    public static int PrepareDeclared(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var prepared = 0;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters)
            {
                continue;
            }
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                prepared++;
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                // Nothing to prepare here; the first call compiles it as it always would.
            }
        }
        return prepared;
    }
}
