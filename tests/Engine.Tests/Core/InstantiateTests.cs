// Instantiate: the copy gets every component and child, references that pointed inside the original
// tree point inside the copy (outside ones are kept), Awake runs once the copy is wired, and the
// original is left as it was, sharing no listener list or list field with its copies.

namespace MixCrew.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Holds one field for each kind of content a copy must treat properly: references to an
    /// object, a component and a transform, an outside reference, a list, an array and plain
    /// values.
    /// </summary>
    sealed class Card : MonoBehaviour
    {
        public GameObject face = null!;
        public SpriteRenderer faceRenderer = null!;
        public Transform faceTransform = null!;
        public GameObject? outside;
        public List<GameObject> parts = new();
        public BoxCollider2D[] boxes = Array.Empty<BoxCollider2D>();
        public int value;
        public List<int> scores = new();
        public Button button = null!;
        public int updates;

        /// <summary>
        /// The check is True only if face is a child of this very card. A copy that still pointed
        /// at the original's face, or woke before its references were moved over, would log False
        /// or throw.
        /// </summary>
        public override void Awake() =>
            Journal.Add($"Card.Awake sees its own face: {face.transform.parent == transform && faceRenderer.gameObject == face}, outside: {outside?.name}");
        public override void Update() => updates++;
    }

    static (GameObject root, Card card, GameObject face) MakeCard(bool asTemplate, GameObject outside)
    {
        var root = asTemplate ? GameObject.CreateTemplate("Card") : new GameObject("Card");
        Card card;
        using (Runtime.Require().BeginBuild()) // a live original is wired before it wakes, like a template
        {
            // The card is added before its face exists, and Awake dereferences face, so a live
            // card needs the open build to hold Awake back.
            card = root.AddComponent<Card>();
            var face = new GameObject("face", root.transform);
            var renderer = face.AddComponent<SpriteRenderer>();
            renderer.sortingOrder = 4;
            renderer.color = new Color(1, 0.5f, 0.25f, 1);
            var box = face.AddComponent<BoxCollider2D>();
            box.size = new Vector2(2, 3);
            // Logs the child's own waking, which lets the tests see that the card's Awake comes
            // before its face's.
            face.AddComponent<Recorder>();
            card.face = face; card.faceRenderer = renderer; card.faceTransform = face.transform;
            card.outside = outside;
            // Mixes a child, the root itself and an outside object, so each element has to be
            // mapped on its own: the first two change in a copy, the third stays.
            card.parts = new List<GameObject> { face, root, outside };
            card.boxes = new[] { box };
            card.value = 7;
            card.scores = new List<int> { 1, 2 };
            card.button = root.AddComponent<Button>();
        }
        return (root, card, card.face);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_has_every_component_its_inner_references_point_into_the_copy_and_it_wakes_once_wired(bool fromTemplate)
    {
        using var stage = new CoreStage();
        var outside = new GameObject("outside");
        var (root, card, face) = MakeCard(fromTemplate, outside);
        // A live original has already logged its waking when its build closed; those lines must
        // go, so that what follows comes from the copy alone.
        Journal.Clear();

        // Passing a component copies its whole object and returns the matching component on the
        // copy.
        var copyCard = EngineObject.Instantiate(card);
        var copy = copyCard.gameObject;

        Assert.NotSame(card, copyCard);
        Assert.True(copy.IsInWorld);
        // No build is open here, so the copy has already woken by the time Instantiate returns.
        Assert.Equal(new[] { "Card.Awake sees its own face: True, outside: outside", "face.Awake", "face.OnEnable" }, Journal.Lines);
        var copyFace = copy.transform.Find("face")!.gameObject;
        Assert.NotSame(face, copyFace);
        Assert.Same(copyFace, copyCard.face);
        Assert.Same(copyFace.transform, copyCard.faceTransform);
        Assert.Same(copyFace.GetComponent<SpriteRenderer>(), copyCard.faceRenderer);
        Assert.Equal(4, copyCard.faceRenderer.sortingOrder);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), copyCard.faceRenderer.color);
        Assert.Equal(new Vector2(2, 3), copyFace.GetComponent<BoxCollider2D>()!.size);
        Assert.Equal(new[] { copyFace.GetComponent<BoxCollider2D>() }, copyCard.boxes);
        Assert.Same(outside, copyCard.outside);
        Assert.Equal(new[] { copyFace, copy, outside }, copyCard.parts);
        Assert.Equal(7, copyCard.value);
        Assert.Same(copy.GetComponent<Button>(), copyCard.button);

        // The original is as it was.
        Assert.Same(face, card.face);
        Assert.Same(face.transform, card.faceTransform);
        Assert.Equal(new[] { face, root, outside }, card.parts);
        Assert.Same(face.GetComponent<BoxCollider2D>(), card.boxes[0]);
        // Still one child: the copy was not hung under the original, nor was a second face added
        // to it.
        Assert.Equal(1, root.transform.childCount);

        stage.Frames(3);
        Assert.Equal(3, copyCard.updates);
        Assert.Equal(fromTemplate ? 0 : 3, card.updates); // a template never runs
    }

    [Fact]
    public void Copies_share_no_listener_list_or_list_field_with_their_template_or_each_other()
    {
        using var stage = new CoreStage();
        var (_, card, _) = MakeCard(asTemplate: true, new GameObject("outside"));
        var templateClicks = 0;
        // Added before the copies are made, so both carry it, and each copy's click raises the
        // same templateClicks.
        card.button.onClick.AddListener(() => templateClicks++);

        var first = EngineObject.Instantiate(card);
        var second = EngineObject.Instantiate(card);
        var firstClicks = 0;
        // Added to one copy after both exist; if the listener list were shared, second's click
        // would raise firstClicks too.
        first.button.onClick.AddListener(() => firstClicks++);
        first.scores.Add(3);

        second.button.Click();
        Assert.Equal((1, 0), (templateClicks, firstClicks)); // the template's own wiring comes along
        // Runs the listener carried over from the template and first's own, taking the counts from
        // (1, 0) to (2, 1).
        first.button.Click();
        Assert.Equal((2, 1), (templateClicks, firstClicks));
        Assert.Equal(1, card.button.onClick.ListenerCount);
        Assert.Equal(new[] { 1, 2 }, card.scores);
        Assert.Equal(new[] { 1, 2 }, second.scores);
        Assert.Equal(new[] { 1, 2, 3 }, first.scores);
    }

    [Fact]
    public void A_copy_made_inside_a_build_wakes_when_the_build_ends_after_the_builder_filled_its_fields()
    {
        // Starts at -1 so that the later check for 0 also proves the builder ran.
        var awakeLinesDuringBuild = -1;
        using var stage = new CoreStage(() =>
        {
            // The template has no outside object, so the name "later" in the log can only come
            // from the assignment made after Instantiate.
            var (_, card, _) = MakeCard(asTemplate: true, null!);
            Journal.Clear();
            var copy = EngineObject.Instantiate(card);
            copy.outside = new GameObject("later");
            // Read while the build is still open; a copy that woke inside Instantiate would
            // already have added lines.
            awakeLinesDuringBuild = Journal.Lines.Count;
        });

        Assert.Equal(0, awakeLinesDuringBuild);
        Assert.Equal(new[] { "Card.Awake sees its own face: True, outside: later", "face.Awake", "face.OnEnable" }, Journal.Lines);
    }
}
