/*
 * Checks how stored trees of nodes become live scene objects. A test builds a StoredNode tree,
 * usually packs it with BundleWriter and loads it back from memory, then calls Instantiate on the
 * StoredObject and inspects the copy. Tree and LoadHero supply the "hero" sample that many tests
 * share. The nested component classes are the targets being filled; Spinner and Rig also take
 * snapshots in OnCreated, which prove that values and references arrive before creation. The
 * fixture gathers logged errors and is disposed after each test.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Tests.Bundles;

public sealed class StoredObjectTests : IDisposable
{
    private readonly BundleFixture fixture = new();

    /// <summary>
    /// Spinner carries no StoredComponent mark, so its name resolves only after this call. xUnit
    /// makes a new instance for each test, so registering the same type repeatedly has to work.
    /// </summary>
    public StoredObjectTests() => StoredComponentTypes.Register<Spinner>();

    public void Dispose() => fixture.Dispose();

    public enum Mode
    {
        Idle,
        Fast,
    }

    /// <summary>
    /// Offers one member for each kind of conversion under test: narrowing numbers, an enum by
    /// name, vectors, lists, assets, objects of the tree and records. Renaming a field breaks the
    /// match with the text keys in Tree.
    /// </summary>
    public sealed class Spinner : SceneComponent
    {
        public int Turns;
        public short Small;
        public ushort Wide;
        public float Speed;
        public string Label = string.Empty;
        public Mode Mode;
        public Vector3 Axis;
        public Color Tint;
        public int[] Steps = Array.Empty<int>();
        public List<string> Words = new();
        public Texture? Picture;
        public Shader? Look;
        public Badge? WeaponBadge;
        public SceneObject? Hidden;
        public Badge? Missing;
        public Vector4 Offset;
        public Grip[] Grips = Array.Empty<Grip>();

        public Badge? BadgeSeenAtCreation { get; private set; }

        /// <summary>
        /// Starts at -1 so that a missing OnCreated call can be told from one that ran while Turns
        /// was still 0.
        /// </summary>
        public int TurnsSeenAtCreation { get; private set; } = -1;

        /// <summary>
        /// Copies what is filled at this moment; later changes to Turns or WeaponBadge do not show
        /// in the snapshots.
        /// </summary>
        protected override void OnCreated() => (TurnsSeenAtCreation, BadgeSeenAtCreation) = (Turns, WeaponBadge);
    }

    /// <summary>
    /// A plain class, not a component: it is filled from a stored record, and its Badge shows that
    /// node references are resolved inside records too.
    /// </summary>
    public sealed class Grip
    {
        public int Hand;
        public Badge? Badge;
    }

    /// <summary>Holds references to objects of its own stored tree.</summary>
    public sealed class Rig : SceneComponent
    {
        public SceneTransform? Hand;
        public SceneObject? Self;
        public Badge? Tag;
        public List<SceneTransform> Marks = new();
        /// <summary>
        /// Given a path that leads to no node, so it must stay null.
        /// </summary>
        public SceneTransform? Lost;
        public Vector2 Centre;

        public SceneTransform? HandSeenAtCreation { get; private set; }

        protected override void OnCreated() => HandSeenAtCreation = Hand;
    }

#pragma warning disable CS0649 // filled from stored values only
    /// <summary>A private field of a base type marked for storage, beside private fields that are not.</summary>
    public abstract class VaultBase : SceneComponent
    {
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so filling this
        /// one requires a walk up the base types.
        /// </summary>
        [StoredField]
        private int combination;

        /// <summary>
        /// The stored data does name this field, but without the mark it must keep its default of
        /// 0.
        /// </summary>
        private int unmarked;

        public (int Combination, int Unmarked) Seen => (combination, unmarked);
    }

    /// <summary>
    /// Found through the mark's text "vault", which differs from the class name; no test registers
    /// this type.
    /// </summary>
    [StoredComponent("vault")]
    public sealed class Vault : VaultBase
    {
        [StoredField]
        private string? label;

        public string? Label => label;
    }
#pragma warning restore CS0649

    [StoredComponent("marked-badge")]
    public sealed class Badge : SceneComponent
    {
        /// <summary>
        /// A property rather than a field, so filling has to go through setters as well.
        /// </summary>
        public string Text { get; set; } = string.Empty;
    }

    /// <summary>
    /// Builds the shared sample: a root with "weapon" as child 0 and "hidden" as child 1. Tests
    /// reach the children by these indexes, so a new child belongs after them.
    /// </summary>
    private static StoredNode Tree()
    {
        var root = new StoredNode("hero")
        {
            Layer = 5,
            Tag = "Player",
            Position = new Vector3(1, 2, 3),
            Scale = new Vector3(2, 2, 2),
        };
        // Keys must equal the member names of Spinner. Small and Wide hold numbers that do not fit
        // their 16-bit fields on purpose, and Missing points to a node that does not exist.
        root.Components.Add(new StoredComponent(nameof(Spinner), new Dictionary<string, StoredValue>
        {
            ["Turns"] = StoredValue.Of(3),
            ["Small"] = StoredValue.Of(0x10005),
            ["Wide"] = StoredValue.Of(-1),
            ["Speed"] = StoredValue.Of(1.5f),
            ["Label"] = StoredValue.Of("spin"),
            ["Mode"] = StoredValue.Of("Fast"),
            ["Axis"] = StoredValue.Of(Vector3.UnitY),
            ["Tint"] = StoredValue.Of(new Color(1, 0, 0, 1)),
            ["Steps"] = StoredValue.Of(new[] { StoredValue.Of(1), StoredValue.Of(2) }),
            ["Words"] = StoredValue.Of(new[] { StoredValue.Of("a"), StoredValue.Of("b") }),
            ["Picture"] = StoredValue.Of(new AssetReference(string.Empty, "skin", AssetKind.Texture)),
            ["Look"] = StoredValue.Of(new AssetReference("shared_shaders", "Hero/Toon", AssetKind.Shader)),
            // Objects of the tree: the weapon comes after the root, so its badge exists only once the tree stands.
            ["WeaponBadge"] = StoredValue.Of(new NodeReference("weapon")),
            ["Hidden"] = StoredValue.Of(new NodeReference("hidden")),
            ["Missing"] = StoredValue.Of(new NodeReference("weapon/none")),
            ["Offset"] = StoredValue.Of(new[] { StoredValue.Of(0.5f), StoredValue.Of(0.5f), StoredValue.Of(0), StoredValue.Of(1) }),
            ["Grips"] = StoredValue.Of(new[]
            {
                StoredValue.OfRecord(new Dictionary<string, StoredValue> { ["Hand"] = StoredValue.Of(2), ["Badge"] = StoredValue.Of(new NodeReference("weapon")) }),
            }),
        }));
        // The local offset of 1 is doubled by the root's scale, which the test of world positions
        // relies on.
        var weapon = new StoredNode("weapon") { Position = new Vector3(0, 1, 0) };
        weapon.Components.Add(new StoredComponent("marked-badge", new Dictionary<string, StoredValue> { ["Text"] = StoredValue.Of("sword") }));
        root.Children.Add(weapon);
        // Stored as inactive, so that the copy's flag can be checked and a reference to an
        // inactive object is covered.
        root.Children.Add(new StoredNode("hidden") { Active = false });
        return root;
    }

    /// <summary>
    /// Loads two bundles and returns the second. The shader bundle goes first because the Look
    /// reference names it, and it must be loaded by the time a copy is filled.
    /// </summary>
    private static Bundle LoadHero()
    {
        var shaders = new BundleWriter("shared_shaders");
        shaders.AddShader("Hero/Toon");
        Bundle.LoadFromMemory(shaders.ToBytes());

        var writer = new BundleWriter("hero");
        writer.AddTexture("skin", BundleFixture.Png(2, 2));
        writer.AddStoredObject("hero", Tree());
        // The returned bundle holds the skin and the tree; the shader bundle stays reachable
        // through FindLoaded.
        return Bundle.LoadFromMemory(writer.ToBytes())!;
    }

    [Fact]
    public void Clone_is_a_live_tree_with_transforms_layers_tags_and_active_flags()
    {
        var stored = LoadHero().LoadAsset<StoredObject>("hero")!;

        var copy = stored.Instantiate();
        var weapon = copy.Transform.Children[0].Owner;
        var hidden = copy.Transform.Children[1].Owner;

        Assert.Equal(("hero", 5, "Player"), (copy.Name, copy.Layer, copy.Tag));
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // World position is the root's position plus its scale times the local offset: (1, 2, 3) +
        // 2 * (0, 1, 0) = (1, 4, 3).
        Assert.Equal(new Vector3(1, 4, 3), weapon.Transform.Position);
        Assert.True(weapon.ActiveInHierarchy);
        Assert.False(hidden.ActiveSelf);
        Assert.Same(copy, World.Current.Find("hero"));
    }

    [Fact]
    public void Components_come_from_the_registry_with_every_field_filled_before_creation()
    {
        var stored = LoadHero().LoadAsset<StoredObject>("hero")!;

        var spinner = stored.Instantiate().GetComponent<Spinner>()!;

        // A result of -1 would mean that OnCreated never ran, and 0 that it ran before the stored
        // values were set.
        Assert.Equal(3, spinner.TurnsSeenAtCreation);
        Assert.Equal((1.5f, "spin", Mode.Fast), (spinner.Speed, spinner.Label, spinner.Mode));
        // Narrowing keeps the low 16 bits: 0x10005 becomes 5, and -1 becomes 65535. A clamping
        // conversion would fail here, giving 32767 and 0.
        Assert.Equal(((short)5, ushort.MaxValue), (spinner.Small, spinner.Wide));
        Assert.Equal(Vector3.UnitY, spinner.Axis);
        Assert.Equal(new Color(1, 0, 0, 1), spinner.Tint);
        Assert.Equal(new[] { 1, 2 }, spinner.Steps);
        Assert.Equal(new[] { "a", "b" }, spinner.Words);
        Assert.Equal(2, spinner.Picture!.Width);
        // Loading the shader again must give the very instance the field holds, so references
        // share the asset and do not duplicate it.
        Assert.Same(Bundle.FindLoaded("shared_shaders")!.LoadAsset<Shader>("Hero/Toon"), spinner.Look);
    }

    [Fact]
    public void Fields_refer_to_parts_of_their_own_copy_and_records_are_filled_the_same_way()
    {
        var stored = LoadHero().LoadAsset<StoredObject>("hero")!;

        var copy = stored.Instantiate();
        var second = stored.Instantiate();

        var spinner = copy.GetComponent<Spinner>()!;
        var badge = copy.Transform.Children[0].Owner.GetComponent<Badge>();
        Assert.NotNull(badge);
        // The weapon follows the root in the tree, yet its badge was already set when the root's
        // OnCreated ran. Hence the objects and components of the tree must exist before the first
        // creation callback.
        Assert.Same(badge, spinner.BadgeSeenAtCreation);
        Assert.Same(copy.Transform.Children[1].Owner, spinner.Hidden);
        Assert.Null(spinner.Missing);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 1), spinner.Offset);
        Assert.Equal(2, Assert.Single(spinner.Grips).Hand);
        Assert.Same(badge, spinner.Grips[0].Badge);
        // The second copy must point to its own badge; a reference cached from the first copy
        // would fail here.
        Assert.Same(second.Transform.Children[0].Owner.GetComponent<Badge>(), second.GetComponent<Spinner>()!.WeaponBadge);
    }

    [Fact]
    public void Node_references_resolve_in_the_copy_before_creation_whatever_their_order_in_the_tree()
    {
        // Rig has no mark either, and the constructor registers only Spinner, so this has to come
        // before the copies are made.
        StoredComponentTypes.Register<Rig>();
        var root = new StoredNode("rig");
        root.Components.Add(new StoredComponent(nameof(Rig), new Dictionary<string, StoredValue>
        {
            // The hand and the badge come later in the tree than the component that names them.
            ["Hand"] = StoredValue.Of(new NodeReference("arm/hand")),
            ["Self"] = StoredValue.Of(new NodeReference(string.Empty)),
            ["Tag"] = StoredValue.Of(new NodeReference("arm/hand")),
            ["Marks"] = StoredValue.Of(new[] { StoredValue.Of(new NodeReference("arm")), StoredValue.Of(new NodeReference("arm/hand")) }),
            ["Lost"] = StoredValue.Of(new NodeReference("arm/foot")),
            ["Centre"] = StoredValue.Of(new[] { StoredValue.Of(0.25f), StoredValue.Of(0.75f) }),
        }));
        var arm = new StoredNode("arm");
        var hand = new StoredNode("hand");
        // A component stored without values is still added, which lets Tag find a Badge on this
        // node.
        hand.Components.Add(new StoredComponent("marked-badge"));
        arm.Children.Add(hand);
        root.Children.Add(arm);
        var writer = new BundleWriter("rig");
        writer.AddStoredObject("rig", root);
        var stored = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("rig")!;

        var first = stored.Instantiate();
        // The second copy is the one inspected, since a reference left over from the first would
        // show only there.
        var second = stored.Instantiate();
        var rig = second.GetComponent<Rig>()!;

        var secondHand = second.Transform.Find("arm/hand")!;
        Assert.Same(secondHand, rig.HandSeenAtCreation);
        Assert.Same(second, rig.Self);
        // The stored reference names a node; the type of the member decides what is taken from it,
        // here the Badge on the hand, and for Hand the transform.
        Assert.Same(secondHand.Owner.GetComponent<Badge>(), rig.Tag);
        Assert.Equal(new[] { second.Transform.Find("arm"), secondHand }, rig.Marks);
        Assert.NotSame(first.Transform.Find("arm/hand"), rig.Hand);
        Assert.Null(rig.Lost);
        // A list of two numbers fills a Vector2, as a list of four fills the Vector4 in Spinner.
        Assert.Equal(new Vector2(0.25f, 0.75f), rig.Centre);
    }

    [Fact]
    public void Marked_component_types_are_found_without_registration()
    {
        // Badge is never registered in this class, so "marked-badge" can be resolved only through
        // its mark.
        var copy = LoadHero().LoadAsset<StoredObject>("hero")!.Instantiate();

        Assert.Equal("sword", copy.Transform.Children[0].Owner.GetComponent<Badge>()!.Text);
    }

    [Fact]
    public void Every_engine_component_that_content_may_carry_is_found_by_its_stored_name()
    {
        // The UI toolkit's stage and its camera are made by the toolkit itself, never by content.
        var storable = typeof(SceneComponent).Assembly.GetExportedTypes()
            .Where(static t => t.IsSubclassOf(typeof(SceneComponent)) && !t.IsAbstract && t.Namespace != "Engine.UI");

        // Guards future types: a new public, concrete component outside Engine.UI fails here, with
        // its name in the message, until it carries a mark. Two types with the same stored name
        // fail too, because Find must lead back to the type itself.
        Assert.All(storable, static type =>
        {
            // A mark inherited from a base type does not count, since it would give both types one
            // name.
            var name = type.GetCustomAttributes(typeof(StoredComponentAttribute), inherit: false).Cast<StoredComponentAttribute>().SingleOrDefault()?.Name;
            Assert.True(name != null && StoredComponentTypes.Find(name) == type, type.Name + " cannot be stored");
        });
    }

    [Fact]
    public void Each_clone_is_independent_and_placed_where_asked()
    {
        var stored = LoadHero().LoadAsset<StoredObject>("hero")!;
        var parent = new SceneObject("holder");

        var first = stored.Instantiate();
        // The position passed in replaces the stored (1, 2, 3). The holder is never moved, so the
        // test does not tell a local position from a world one.
        var second = stored.Instantiate(new Vector3(9, 0, 0), parent: parent.Transform);
        // Changed after both copies exist, so a component or state shared between them would show
        // up as 100 in the second.
        first.GetComponent<Spinner>()!.Turns = 100;

        Assert.Equal(3, second.GetComponent<Spinner>()!.Turns);
        Assert.Same(parent, second.Parent);
        Assert.Equal(new Vector3(9, 0, 0), second.Transform.Position);
    }

    [Fact]
    public void Later_copies_get_the_same_values_with_lists_arrays_and_records_of_their_own_and_one_stored_number_fits_members_of_two_types()
    {
        var stored = LoadHero().LoadAsset<StoredObject>("hero")!;
        // One StoredValue instance serves an int and a float member. A converted result remembered
        // per value, without regard to the member's type, would break one of them.
        var twoAndAHalf = StoredValue.Of(2.5f);
        var node = new StoredNode("pair");
        node.Components.Add(new StoredComponent(nameof(Spinner), new Dictionary<string, StoredValue> { ["Turns"] = twoAndAHalf, ["Speed"] = twoAndAHalf }));
        // Built directly from the node, without a bundle, as no assets are needed.
        var pair = new StoredObject("pair", node);

        var first = stored.Instantiate().GetComponent<Spinner>()!;
        var second = stored.Instantiate().GetComponent<Spinner>()!;
        var pairs = new[] { pair.Instantiate().GetComponent<Spinner>()!, pair.Instantiate().GetComponent<Spinner>()! };

        foreach (var spinner in new[] { first, second })
        {
            Assert.Equal((3, (short)5, ushort.MaxValue, 1.5f, "spin", Mode.Fast), (spinner.Turns, spinner.Small, spinner.Wide, spinner.Speed, spinner.Label, spinner.Mode));
            Assert.Equal((Vector3.UnitY, new Color(1, 0, 0, 1), new Vector4(0.5f, 0.5f, 0, 1)), (spinner.Axis, spinner.Tint, spinner.Offset));
            Assert.Equal(new[] { 1, 2 }, spinner.Steps);
            Assert.Equal(new[] { "a", "b" }, spinner.Words);
            Assert.Equal(2, Assert.Single(spinner.Grips).Hand);
        }

        // Equal content is not enough: if two copies shared an array, list or record, a change
        // made through one would appear in the other.
        Assert.NotSame(first.Steps, second.Steps);
        Assert.NotSame(first.Words, second.Words);
        Assert.NotSame(first.Grips[0], second.Grips[0]);
        Assert.NotSame(first.WeaponBadge, second.WeaponBadge);
        // 2.5 gives 2 in the int whether the conversion cuts off or rounds to even, so this does
        // not pin down which is used.
        Assert.All(pairs, p => Assert.Equal((2, 2.5f), (p.Turns, p.Speed)));
    }

    /// <summary>Makes one more copy of its own stored object from inside the filling of a copy, as a setter may.</summary>
    public sealed class Nester : SceneComponent
    {
        /// <summary>
        /// Counts the setters now running, across instances. The outermost sees 0 and makes a copy;
        /// the setter of that inner copy sees 1 and makes none, which ends the recursion.
        /// </summary>
        private static int nesting;

        /// <summary>
        /// Static because the component is created during Instantiate, with no chance to hand it a
        /// source; it must be set before the first copy is made.
        /// </summary>
        public static StoredObject? Source { get; set; }

        public SceneObject? Made { get; private set; }

        public int Depth
        {
            get => 0;
            set
            {
                if (nesting++ == 0)
                {
                    Made = Source!.Instantiate();
                }

                // Back to 0 once the outermost setter ends, so a later Instantiate nests again.
                nesting--;
            }
        }
    }

    [Fact]
    public void A_copy_made_while_another_of_the_same_stored_object_is_being_filled_is_whole_and_so_is_the_other()
    {
        StoredComponentTypes.Register<Nester>();
        var node = new StoredNode("nest");
        node.Components.Add(new StoredComponent(nameof(Nester), new Dictionary<string, StoredValue> { ["Depth"] = StoredValue.Of(1) }));
        // Stored after Nester, so the inner copy is made while the outer Spinner still waits for
        // its 7. Filling state shared by the two copies would be disturbed at this point.
        node.Components.Add(new StoredComponent(nameof(Spinner), new Dictionary<string, StoredValue> { ["Turns"] = StoredValue.Of(7) }));
        var nest = new StoredObject("nest", node);
        Nester.Source = nest;

        var copy = nest.Instantiate();

        var made = copy.GetComponent<Nester>()!.Made!;
        Assert.All(new[] { copy, made }, o => Assert.Equal(7, o.GetComponent<Spinner>()!.Turns));
        // The inner copy stopped at the nesting count, so it has no copy of its own.
        Assert.Null(made.GetComponent<Nester>()!.Made);
        // One more copy after the nested run shows that nothing was left behind to spoil later
        // ones.
        Assert.Equal(7, nest.Instantiate().GetComponent<Spinner>()!.Turns);
    }

    [Fact]
    public void Unknown_types_fields_and_unfitting_values_are_skipped_with_a_message()
    {
        var root = new StoredNode("odd");
        root.Components.Add(new StoredComponent("NoSuchComponent"));
        // Spinner does have a member called Missing, of type Badge, so the 1 is a value that does
        // not fit, like the text for Turns. Speed shows that the remaining values are still
        // filled.
        root.Components.Add(new StoredComponent(nameof(Spinner), new Dictionary<string, StoredValue>
        {
            ["Turns"] = StoredValue.Of("not a number"),
            ["Missing"] = StoredValue.Of(1),
            ["Speed"] = StoredValue.Of(2),
        }));
        var writer = new BundleWriter("odd");
        writer.AddStoredObject("odd", root);

        var copy = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("odd")!.Instantiate();
        var spinner = copy.GetComponent<Spinner>()!;

        // Turns keeps its default of 0, and the whole number 2 is widened to 2f.
        Assert.Equal((0, 2f), (spinner.Turns, spinner.Speed));
        // Just the unknown component type reaches the error list; the values that do not fit add
        // nothing to it.
        Assert.Contains("NoSuchComponent", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void Private_fields_are_filled_only_where_marked_for_storage_on_the_type_or_its_bases()
    {
        var root = new StoredNode("safe");
        root.Components.Add(new StoredComponent("vault", new Dictionary<string, StoredValue>
        {
            ["combination"] = StoredValue.Of(42),
            ["unmarked"] = StoredValue.Of(7),
            ["label"] = StoredValue.Of("gold"),
        }));
        var writer = new BundleWriter("safe");
        writer.AddStoredObject("safe", root);

        var vault = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("safe")!.Instantiate().GetComponent<Vault>()!;

        // All three names are in the stored data, so the 0 comes from the missing mark and not
        // from missing data.
        Assert.Equal(((42, 0), "gold"), (vault.Seen, vault.Label));
    }

    [Fact]
    public void A_reference_to_a_bundle_not_loaded_resolves_to_none()
    {
        // Packs the tree here and not through LoadHero, which would also load the shader bundle
        // that has to be absent.
        var writer = new BundleWriter("hero");
        writer.AddTexture("skin", BundleFixture.Png(2, 2));
        writer.AddStoredObject("hero", Tree());

        var spinner = Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("hero")!.Instantiate().GetComponent<Spinner>()!;

        Assert.Null(spinner.Look);
        // The unresolved shader must not stop the other references of the same component from
        // being filled.
        Assert.NotNull(spinner.Picture);
    }

    [Fact]
    public void Stored_trees_nested_beyond_the_limit_load_as_none()
    {
        var root = new StoredNode("deep");
        var node = root;
        // Each turn hangs a new node below the last one, giving a single chain of 81 nodes with
        // the root.
        for (var i = 0; i < 80; i++)
        {
            var child = new StoredNode("n" + i);
            node.Children.Add(child);
            node = child;
        }

        var writer = new BundleWriter("deep");
        writer.AddStoredObject("deep", root);

        // The bundle itself still loads; the refusal comes when the object is asked for, as null
        // and one logged error.
        Assert.Null(Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<StoredObject>("deep"));
        Assert.Contains("nest too deep", Assert.Single(fixture.Errors));
    }
}
