/*
 * Checks what SceneObject.Instantiate duplicates and what it shares. References to objects inside
 * the template tree must lead to their counterparts in the copy, while references to outside
 * objects and shared materials stay as they are. The tests build small trees, copy them and
 * compare by identity, since an equal-looking but wrong object would otherwise pass.
 */
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Scene;

namespace FlipBox.Tests;

[Collection(WorldCollection.Name)]
public sealed class InstantiateTests
{
    sealed class Links : Recorder
    {
        public Transform? inner;
        public SceneObject? innerObject;
        public Links? innerComponent;
        public SceneObject? outside;
        public Material? material;
        public Transform[] innerArray = Array.Empty<Transform>();
        public List<SceneObject> innerList = new();
        public int[] numbers = Array.Empty<int>();
        public int value;
        /// <summary>
        /// Filled by Awake with the value inner had at that moment, so the test can tell whether
        /// references were redirected before or after Awake.
        /// </summary>
        public Transform? innerSeenInAwake;

        protected override void Awake()
        {
            base.Awake();
            innerSeenInAwake = inner;
        }
    }

    [Fact]
    public void ReferencesIntoTheTemplatePointIntoTheCopyAndOthersStay()
    {
        var s = new Sandbox();
        var outside = s.Make("Outside");
        var shared = new Material("Shared", Color.white);
        var template = s.Make("Template");
        var child = s.Make("Child", template.transform);
        var grandChild = s.Make("GrandChild", child.transform);
        // Added outside a build, so Awake runs here, before the links below exist. The template's
        // own innerSeenInAwake is therefore null, unlike the copy's.
        var links = template.AddComponent<Links>();
        var childLinks = grandChild.AddComponent<Links>();
        links.inner = grandChild.transform;
        links.innerObject = child;
        links.innerComponent = childLinks;
        links.outside = outside;
        links.material = shared;
        // Mixes an inside and an outside reference, as the list below does, so redirection has to
        // be decided element by element.
        links.innerArray = new[] { child.transform, outside.transform };
        links.innerList = new List<SceneObject> { grandChild, outside };
        links.numbers = new[] { 1, 2, 3 };
        links.value = 7;
        childLinks.outside = template; // points at the template's root from inside: into the copy

        s.Log.Clear();
        var copy = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Links>()!;
        var copyChild = copy.transform.GetChild(0);
        var copyGrandChild = copyChild.GetChild(0);

        Assert.NotSame(links, cl);
        Assert.Equal(new Vector3(5, 0, 0), copy.transform.position);
        // The grandchild has no offset of its own, so it follows the copy's root to x = 5.
        Assert.Equal(new Vector3(5, 0, 0), copyGrandChild.position);
        Assert.Same(copyGrandChild, cl.inner);
        Assert.Same(copyChild.gameObject, cl.innerObject);
        Assert.Same(copyGrandChild.gameObject.GetComponent<Links>(), cl.innerComponent);
        // Despite the field's name its target lies inside the template, so it is redirected; what
        // counts is where a reference points.
        Assert.Same(copy, cl.innerComponent!.outside);
        Assert.Same(outside, cl.outside);
        Assert.Same(shared, cl.material);
        Assert.Equal(7, cl.value);
        Assert.Equal(new[] { copyChild, outside.transform }, cl.innerArray);
        Assert.Equal(new[] { copyGrandChild.gameObject, outside }, cl.innerList);
        Assert.Equal(new[] { 1, 2, 3 }, cl.numbers);

        // The copy's collections are its own; the template's are untouched.
        Assert.Equal(new[] { child.transform, outside.transform }, links.innerArray);
        Assert.Equal(new[] { grandChild, outside }, links.innerList);
        // Changing the copy's list and array would also change the template's if either collection
        // were shared.
        cl.innerList.Add(outside);
        cl.numbers[0] = 99;
        Assert.Equal(2, links.innerList.Count);
        Assert.Equal(1, links.numbers[0]);

        // Awake ran once on each copied component, after the references were redirected.
        Assert.Equal(new[] { "Template.Awake", "GrandChild.Awake", "Template.OnEnable", "GrandChild.OnEnable" }, s.Log);
        Assert.Same(copyGrandChild, cl.innerSeenInAwake);
    }

    [Fact]
    public void TheCopysMaterialIsItsOwnOnceTouched()
    {
        var s = new Sandbox();
        var shared = new Material("Tile", Color.white);
        var template = s.Make("Tile");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;

        var first = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Read through sharedMaterial on purpose: reading material would give the renderer its own
        // copy and hide whether it started out with the shared one.
        Assert.Same(shared, first.sharedMaterial);
        // The first access to material makes a private copy, and later accesses return that same
        // one, which is why black is still found at the end.
        first.material.color = Color.black;
        Assert.NotSame(shared, first.material);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, renderer.sharedMaterial);

        // A template whose own material was touched: the copy gets a copy of that, not the same object.
        renderer.material.color = Color.yellow;
        var second = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // The copy starts with the template's touched color, yellow, but in a separate object, so
        // clearing it leaves the template yellow.
        Assert.Equal(Color.yellow, second.material.color);
        Assert.NotSame(renderer.material, second.material);
        second.material.color = Color.clear;
        Assert.Equal(Color.yellow, renderer.material.color);
        Assert.Equal(Color.black, first.material.color);
    }

    [Fact]
    public void ACopyPlacedUnderItsOwnTemplateCopiesTheTreeOnce()
    {
        var s = new Sandbox();
        var template = s.Make("Row");
        s.Make("Cell", template.transform);
        // The parent is the very object being copied. The new copy must not be picked up as one of
        // the template's children while these are walked, or it would end up containing itself.
        var copy = SceneObject.Instantiate(template, template.transform);
        Assert.Same(template.transform, copy.transform.Parent);
        Assert.Equal(1, copy.transform.childCount);
        // The original cell and the copy make two; the copy holds just its own cell.
        Assert.Equal(2, template.transform.childCount);
    }
}
