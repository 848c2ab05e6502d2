/*
 * Checks how scene objects form a tree and how components are looked up in it. Objects start as
 * roots of the active scene and are linked through their Transform, so most tests first build a
 * small tree and then search, reorder, deactivate or copy it. Searches across the scene pass over
 * objects that are inactive, whether by themselves or through a parent. Marker serves as the
 * component to find, and its fields give the copy test references to follow.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.Core;

public class HierarchyTests
{
    sealed class Marker : Behaviour
    {
        public Marker? other;
        public List<Marker> list = [];
        public Vector3 offset;
    }

    [Fact]
    public void Paths_find_descendants_and_scene_wide_names_skip_inactive_objects()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("Box");
        var buttons = new SceneObject("Buttons");
        buttons.Transform.SetParent(root.Transform);
        var ok = new SceneObject("Ok");
        ok.Transform.SetParent(buttons.Transform);
        var text = new SceneObject("Text");
        text.Transform.SetParent(ok.Transform);

        // A path from a Transform starts at its children, so it leaves out "Box", while the
        // scene-wide path further down begins with the root's name.
        Assert.Same(text.Transform, root.Transform.Find("Buttons/Ok/Text"));
        Assert.Null(root.Transform.Find("Buttons/No/Text"));
        Assert.Same(ok, SceneObject.Find("Ok"));
        Assert.Same(text, SceneObject.Find("Box/Buttons/Ok/Text"));
        buttons.SetActive(false);
        Assert.Null(SceneObject.Find("Ok"));
        Assert.False(text.ActiveInHierarchy);
        // Deactivating an ancestor leaves the object's own flag alone, so it wakes again with its
        // parent.
        Assert.True(text.ActiveSelf);
    }

    [Fact]
    public void Find_component_looks_depth_first_through_active_objects_and_the_kept_objects_last()
    {
        using var f = new EngineFixture();
        // Created first on purpose: were the search to go by creation order, this one would be
        // found first instead of last.
        var kept = new SceneObject("kept").AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(kept);
        var first = new SceneObject("first");
        var nested = new SceneObject("nested").AddComponent<Marker>();
        nested.Transform.SetParent(first.Transform);
        var later = new SceneObject("later").AddComponent<Marker>();

        Assert.Same(nested, SceneObject.FindComponent<Marker>());
        // Each step hides the current result, so the next in line must appear. Here nested drops
        // out through its parent.
        first.SetActive(false);
        Assert.Same(later, SceneObject.FindComponent<Marker>());
        later.SceneObject.SetActive(false);
        Assert.Same(kept, SceneObject.FindComponent<Marker>());
        kept.SceneObject.SetActive(false);
        Assert.Null(SceneObject.FindComponent<Marker>());
    }

    [Fact]
    public void Children_keep_their_order_and_cannot_contain_their_parent()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("p");
        var names = new[] { "a", "b", "c" };
        foreach (var name in names)
        {
            new SceneObject(name).Transform.SetParent(parent.Transform);
        }
        parent.Transform.GetChild(0).SetAsLastSibling();

        Assert.Equal(["b", "c", "a"], parent.Transform.Children.Select(c => c.Name));
        // The first child is now "b"; placing the parent beneath it would close a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform.GetChild(0)));
    }

    [Fact]
    public void Components_are_listed_in_order_and_can_be_removed()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Marker>();

        // Every object has its Transform as the first component, ahead of the added ones.
        Assert.IsType<Transform>(obj.GetComponents()[0]);
        Assert.Equal([first, second], obj.GetComponents<Marker>());
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, obj.GetComponent<Marker>());
        // The Transform cannot be removed alone, and the call passes without an exception.
        EngineObject.DestroyImmediate(obj.Transform);
        Assert.True(EngineObject.IsAlive(obj.Transform));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_into_the_copy()
    {
        using var f = new EngineFixture();
        var outside = new SceneObject("outside").AddComponent<Marker>();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Marker>();
        var b = child.AddComponent<Marker>();
        // The references mix both kinds: b lies inside the copied tree and must be replaced by its
        // copy, while outside does not and must stay the same object.
        a.other = b;
        a.list = [b, outside];
        a.offset = new Vector3(4, 5, 6);
        b.other = outside;

        var copy = EngineObject.Instantiate(root);

        var ca = copy.GetComponent<Marker>()!;
        var cb = copy.Transform.Find("child")!.SceneObject.GetComponent<Marker>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.other);
        Assert.Equal([cb, outside], ca.list);
        // The list itself must be new, or a change to the copy would show up in the source.
        Assert.NotSame(a.list, ca.list);
        Assert.Same(outside, cb.other);
        Assert.Equal(a.offset, ca.offset);
        Assert.Equal(new Vector3(1, 2, 3), cb.Transform.LocalPosition);
        Assert.True(ca.IsActiveAndEnabled);
    }
}
