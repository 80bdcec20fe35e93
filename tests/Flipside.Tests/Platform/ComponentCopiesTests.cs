/*
 * Fills the fields of component classes by reflection, runs ComponentCopies.Remap on them and
 * checks what each field holds afterwards. The test plants an original in a field, records in a
 * map which object should replace it, and compares field by field once Remap has run. The map has
 * to be complete before Remap is called, since the lookup covers fields from the whole class chain
 * at once.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class ComponentCopiesTests
{
    /// <summary>
    /// SceneObject and Transform must match exactly, while Component matches any subclass; arrays
    /// of these are not counted.
    /// </summary>
    private static bool HoldsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Every writable field of every component class that may point into a hierarchy, in the engine and
    /// the game, is redirected by the generated code exactly as a field-by-field walk would do it.
    /// </summary>
    [Fact]
    public void EveryComponentFieldThatPointsIntoTheHierarchyIsRedirectedAndEveryListCopied()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", _ => { });
        var scene = host.Load("A");
        int checkedFields = 0;
        var assemblies = new[] { typeof(Component).Assembly, typeof(Flipside.Game.GameScenes).Assembly, typeof(ComponentCopiesTests).Assembly };
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !type.IsSubclassOf(typeof(Component))) continue;
            if (type.IsNestedPrivate) continue; // not reachable from generated code; none in the game
            // No constructor or field initializer runs here, so a list field is null until the
            // loop sets one.
            var c = (Component)RuntimeHelpers.GetUninitializedObject(type);
            // Keys compare by identity, so two equal-looking instances keep separate entries.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var expected = new List<(FieldInfo Field, object Copy)>();
            var lists = new List<(FieldInfo Field, object Original, object? Item)>();
            // DeclaredOnly with a walk up the base types also reaches private fields of base
            // classes, and meets each field once.
            for (var t = type; t != typeof(Component); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly) continue;
                    // Two calls give two distinct objects, one as original and one as copy. A
                    // field of an abstract type gets null and stays unchecked.
                    if (HoldsReference(f.FieldType) && Instance(f.FieldType, scene) is { } original && Instance(f.FieldType, scene) is { } copy)
                    {
                        f.SetValue(c, original);
                        map[original] = copy;
                        expected.Add((f, copy));
                    }
                    else if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                    {
                        var list = (System.Collections.IList)Activator.CreateInstance(f.FieldType)!;
                        var itemType = f.FieldType.GetGenericArguments()[0];
                        // Without an item the list stays empty, but it must still be replaced by
                        // another list.
                        object? item = HoldsReference(itemType) ? Instance(itemType, scene) : null;
                        if (item is not null)
                        {
                            list.Add(item);
                            map[item] = Instance(itemType, scene)!;
                        }
                        f.SetValue(c, list);
                        lists.Add((f, list, item));
                    }
                }
            ComponentCopies.Remap(c, new ReferenceMap(map));
            foreach (var (f, copy) in expected)
            {
                Assert.True(ReferenceEquals(copy, f.GetValue(c)), $"{type.Name}.{f.Name} still points at the original");
                checkedFields++;
            }
            foreach (var (f, original, item) in lists)
            {
                var now = (System.Collections.IList)f.GetValue(c)!;
                Assert.False(ReferenceEquals(original, now), $"{type.Name}.{f.Name} is shared with the original");
                if (item is not null) Assert.Same(map[item], now[0]);
                checkedFields++;
            }
        }
        // Guards against a pass in which reflection found next to nothing to check.
        Assert.True(checkedFields > 100, $"only {checkedFields} fields were checked");
    }

    /// <summary>
    /// Returns null only for abstract types, which cannot be instantiated.
    /// </summary>
    private static object? Instance(Type t, Scene scene)
    {
        if (t == typeof(SceneObject)) return scene.CreateObject("x");
        if (t == typeof(Transform)) return scene.CreateObject("x").Transform;
        if (t.IsAbstract) return null;
        return RuntimeHelpers.GetUninitializedObject(t);
    }
}
