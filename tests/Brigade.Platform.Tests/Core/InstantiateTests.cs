/*
 * Checks what EngineObject.Instantiate copies, what it shares with the original, and when the copy
 * wakes. Linker holds one field for each kind of value or reference under test, Probe journals the
 * wake-up calls, and PlaceWitness records where an object stood during Awake. The tests build a
 * small hierarchy, instantiate an object or a component, and compare the copy with its source.
 * Probe.Journal is static, so it is emptied before each test and again after the setup's own
 * wake-up calls.
 */
using Brigade.Platform.Tests.Math;

namespace Brigade.Platform.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public InstantiateTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Serializable]
    public sealed class Slot
    {
        public string title = "";
        public SceneObject? icon;
    }

    /// <summary>
    /// Gathers the cases the copier must tell apart: references to an object, a component and a
    /// transform, a list and an array of serializable items holding references, plain values, a
    /// private field marked SerializeField, an event, and a delegate that must not be copied.
    /// </summary>
    public sealed class Linker : Component
    {
        public SceneObject? inside;
        public Linker? peer;
        public Transform? outsideTransform;
        public List<Component> many = [];
        public Slot[] slots = [];
        public int count;
        public Vector3 offset;
        [SerializeField] private string _secret = "";
        public EngineEvent clicked = new();
        public Action? runtimeOnly;

        public string Secret { get => _secret; set => _secret = value; }

        public void Hit(string value) => LastHit = value;
        public string? LastHit;
    }

    [Fact]
    public void Copies_remap_inside_references_and_keep_outside_ones()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var rootLinker = root.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        rootLinker.inside = child;
        rootLinker.peer = childLinker;
        rootLinker.outsideTransform = outside.transform;
        // The list mixes a component on the child, one outside the hierarchy and the owner itself.
        // In the copy the first and last must point to their counterparts while the middle one
        // stays the same object.
        rootLinker.many = [childLinker, outside.transform, rootLinker];
        rootLinker.slots = [new Slot { title = "one", icon = child }, new Slot { title = "two", icon = outside }];
        rootLinker.count = 7;
        rootLinker.offset = new Vector3(4, 5, 6);
        rootLinker.Secret = "kept";
        // This listener is stored as target, method name and argument, so its target can be
        // remapped to the copied child. The lambda added next has no such form and is dropped.
        rootLinker.clicked.AddPersistentListener(childLinker, "Hit", "pressed");
        rootLinker.clicked.AddListener(() => { });
        rootLinker.runtimeOnly = () => { };

        var copy = EngineObject.Instantiate(root);

        var copyLinker = copy.GetComponent<Linker>()!;
        var copyChild = copy.transform.GetChild(0).sceneObject;
        var copyChildLinker = copyChild.GetComponent<Linker>()!;
        Assert.NotSame(root, copy);
        Assert.Same(copyChild, copyLinker.inside);
        Assert.Same(copyChildLinker, copyLinker.peer);
        Assert.Same(outside.transform, copyLinker.outsideTransform);
        Assert.Equal<object>([copyChildLinker, outside.transform, copyLinker], copyLinker.many);
        // The containers must be new as well; with a shared list or Slot, editing the copy would
        // change the original.
        Assert.NotSame(rootLinker.many, copyLinker.many);
        Assert.Same(copyChild, copyLinker.slots[0].icon);
        Assert.Same(outside, copyLinker.slots[1].icon);
        Assert.NotSame(rootLinker.slots[0], copyLinker.slots[0]);
        Assert.Equal(7, copyLinker.count);
        Assert.Equal(new Vector3(4, 5, 6), copyLinker.offset);
        Assert.Equal("kept", copyLinker.Secret);
        Assert.Null(copyLinker.runtimeOnly);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);

        // The saved listener now targets the copy; run-time listeners are not copied.
        Assert.Equal(0, copyLinker.clicked.listenerCount);
        copyLinker.clicked.Invoke();
        Assert.Equal("pressed", copyChildLinker.LastHit);
        // Had the target not been remapped, the copy's event would have called the original child.
        Assert.Null(childLinker.LastHit);
    }

    [Fact]
    public void Copy_wakes_whole_parent_first_under_the_new_parent()
    {
        var template = new SceneObject("t");
        // The template is inactive while it is built, so neither probe wakes until the hierarchy
        // is complete.
        template.SetActive(false);
        var inner = new SceneObject("inner");
        inner.transform.SetParent(template.transform, false);
        template.AddComponent<Probe>();
        inner.AddComponent<Probe>();
        var holder = new SceneObject("holder");
        template.SetActive(true);
        Probe.Journal.Clear();

        var copy = EngineObject.Instantiate(template, holder.transform);

        Assert.Equal(["t.Awake", "t.OnEnable", "inner.Awake", "inner.OnEnable"], Probe.Journal);
        Assert.Same(holder.transform, copy.transform.parent);
        // The copy takes the name unchanged, with no suffix, which is why the journal above reads
        // "t" and not something longer.
        Assert.Equal("t", copy.name);
    }

    [Fact]
    public void Copy_of_an_inactive_original_stays_asleep()
    {
        var original = new SceneObject("o");
        original.AddComponent<Probe>();
        original.SetActive(false);
        Probe.Journal.Clear();
        var copy = EngineObject.Instantiate(original);
        Assert.False(copy.activeSelf);
        // The original had woken before it was switched off, but the copy starts with its own life
        // cycle, so an Awake here would be the copy's.
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy()
    {
        var original = new SceneObject("o");
        original.AddComponent<Linker>();
        var second = original.AddComponent<Linker>();
        second.count = 2;
        var copy = EngineObject.Instantiate(second);
        // Two Linkers sit on the object and the second was passed in. A count of 2 proves that its
        // counterpart was returned; the first Linker's copy would give 0.
        Assert.Equal(2, copy.count);
        Assert.NotSame(original, copy.sceneObject);
    }

    public sealed class PlaceWitness : Component
    {
        /// <summary>
        /// Static because Awake runs inside Instantiate, before the caller holds a reference to the
        /// copy. The original writes here too when it wakes, and the copy's Awake overwrites that.
        /// </summary>
        public static Vector3 AwokeAt;
        public static Quaternion AwokeTurned;

        protected override void Awake()
        {
            AwokeAt = transform.position;
            AwokeTurned = transform.rotation;
        }
    }

    [Fact]
    public void A_copy_placed_at_a_position_is_there_when_it_wakes()
    {
        var holder = new SceneObject("holder");
        // The moved and scaled holder separates world from local values: world (7, 8, 9) under it
        // is local ((7 - 10) / 2, 8 / 2, 9 / 2) = (-1.5, 4, 4.5). A position taken as local would
        // fail the check.
        holder.transform.localPosition = new Vector3(10, 0, 0);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var original = new SceneObject("o");
        original.SetActive(false);
        original.AddComponent<PlaceWitness>();
        original.SetActive(true);
        var turn = Quaternion.Euler(0, 90, 0);

        var copy = EngineObject.Instantiate(original, new Vector3(7, 8, 9), turn, holder.transform);

        MathAssert.Near(new Vector3(7, 8, 9), PlaceWitness.AwokeAt);
        Assert.True(Quaternion.Angle(turn, PlaceWitness.AwokeTurned) < 0.01f);
        MathAssert.Near(new Vector3(7, 8, 9), copy.transform.position);
        Assert.Same(holder.transform, copy.transform.parent);
    }
}
