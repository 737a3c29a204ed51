using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Topple.Engine;

namespace Topple.Game.Tests;

/// <summary>Every assignable static of the game and the engine is covered by the one reset the hosts call.</summary>
public sealed class ProcessStateTests
{
    // Statics that must outlive a reset, each for a reason.
    private static readonly HashSet<string> KeptOnPurpose =
    [
        // Mesh ids stay unique in the process: renderers of two engines in one process key their caches by id.
        "Mesh.nextId",
    ];

    private static IEnumerable<FieldInfo> AssignableStatics() =>
        new[] { typeof(GameSetup).Assembly, typeof(GameEngine).Assembly }
            .SelectMany(a => a.GetTypes())
            // Lambda caches and the like belong to the compiler, and what a tool weaves in (a mutation run's switches)
            // to the tool: only the game's and the engine's own types hold the game's state.
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition && IsOwn(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    private static bool IsOwn(Type t) => t.Namespace is { } ns && (ns == "Topple" || ns.StartsWith("Topple.", StringComparison.Ordinal));

    private static string NameOf(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    [Fact]
    public void The_reset_returns_every_assignable_static_to_its_fresh_process_value()
    {
        List<FieldInfo> fields = [.. AssignableStatics().Where(f => !KeptOnPurpose.Contains(NameOf(f)))];
        // The scan must see the game's own flags, or it proves nothing.
        Assert.Contains("GameManager.IsGameStart", fields.Select(NameOf));
        Assert.Contains("AdmobAdsManager.rewardedAd", fields.Select(NameOf));

        foreach (FieldInfo f in fields)
            f.SetValue(null, SomeValueOf(f.FieldType));

        GameSetup.ResetStatics();

        string[] survivors = [.. fields.Where(f => !Equals(f.GetValue(null), DefaultOf(f.FieldType))).Select(NameOf)];
        Assert.True(survivors.Length == 0, "Not cleared by GameSetup.ResetStatics: " + string.Join(", ", survivors));
    }

    [Fact]
    public void Statics_kept_on_purpose_still_exist()
    {
        // A renamed or removed field must not leave a stale entry that would excuse a new one.
        string[] names = [.. AssignableStatics().Select(NameOf)];
        Assert.All(KeptOnPurpose, kept => Assert.Contains(kept, names));
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>A value other than the type's default, so a field the reset misses is seen.</summary>
    private static object SomeValueOf(Type type)
    {
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(bool))
            return true;
        if (underlying.IsEnum)
            return Enum.ToObject(underlying, 1);
        if (underlying.IsPrimitive)
            return Convert.ChangeType(1, underlying, System.Globalization.CultureInfo.InvariantCulture);
        if (underlying == typeof(string))
            return "set by a test";
        if (typeof(Delegate).IsAssignableFrom(underlying))
        {
            MethodInfo invoke = underlying.GetMethod("Invoke")!;
            ParameterExpression[] parameters = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType))];
            return Expression.Lambda(underlying, Expression.Default(invoke.ReturnType), parameters).Compile();
        }

        if (underlying.IsInterface)
        {
            MethodInfo create = typeof(DispatchProxy).GetMethods()
                .Single(m => m.Name == nameof(DispatchProxy.Create) && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 2);
            return create.MakeGenericMethod(underlying, typeof(InertProxy)).Invoke(null, null)!;
        }

        if (underlying.IsValueType || !underlying.IsAbstract)
            return RuntimeHelpers.GetUninitializedObject(underlying);
        throw new InvalidOperationException($"No stand-in value for a static of type {type}; teach this test one.");
    }

    /// <summary>Stands in for any interface; never called.</summary>
    public class InertProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
