/*
 * Checks UI layout with xUnit: the order and results of layout rebuilds, the choice between
 * competing size wishes, and text that measures, wraps and draws at its measured size.
 * RecordingRow and RecordingLeaf are small layout components that note their layout calls in a
 * journal, and Tree wires them into a nested hierarchy whose first rebuild is already done. Tests
 * on a Tree change something and then call Rig.Step, which runs pending rebuilds, or force one
 * directly. The text tests put a Text component straight on a canvas and take expected sizes from
 * the engine or from the label's own measurements.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.UI;

namespace PebbleTown.Tests.Platform.UI;

public class LayoutTests
{
    /// <summary>A row that records the layout calls it gets and places its children side by side at their preferred widths.</summary>
    public sealed class RecordingRow : UIBehaviour, ILayoutGroup, ILayoutElement
    {
        /// <summary>
        /// May be null: Tree sets it only after AddComponent, and a call made before that is simply
        /// not noted.
        /// </summary>
        public List<string>? Journal;
        /// <summary>
        /// Turns true when a layout call arrives during a rebuild and stays true, since nothing
        /// clears it.
        /// </summary>
        public bool WasRebuilding;
        /// <summary>
        /// Results of the last calculation pass, which a parent row reads through PreferredWidth
        /// and PreferredHeight; they stay stale until the next pass.
        /// </summary>
        private float _width, _height;
        public int ChildrenChanged;

        private void Write(string what)
        {
            Journal?.Add($"{Name}.{what}");
            WasRebuilding |= LayoutRebuilder.IsRebuilding;
        }

        /// <summary>
        /// The children that take part: active, with a RectTransform, and without a component that
        /// asks to be ignored. The query runs afresh on each use, so a child hidden since the last
        /// pass drops out of the next one.
        /// </summary>
        private IEnumerable<RectTransform> Children() => Transform.Children
            .Where(c => c.GameObject.ActiveInHierarchy)
            .Select(c => c.GameObject.GetComponent<RectTransform>()!)
            .Where(r => r != null && !r.GameObject.Components.OfType<ILayoutIgnorer>().Any(i => i.IgnoreLayout));

        public void CalculateLayoutInputHorizontal()
        {
            Write("calcH");
            // Relies on the children having been calculated first, because a nested row answers
            // with its own _width. Inner gives 30 + 70 = 100, then Outer 50 + 100 = 150.
            _width = Children().Sum(LayoutUtility.GetPreferredWidth);
        }

        public void CalculateLayoutInputVertical()
        {
            Write("calcV");
            // The row is as high as its highest child. DefaultIfEmpty gives 0 for a row without
            // children, where Max alone would throw.
            _height = Children().Select(LayoutUtility.GetPreferredHeight).DefaultIfEmpty(0).Max();
        }

        public void SetLayoutHorizontal()
        {
            Write("setH");
            float x = 0;
            foreach (var child in Children())
            {
                // x is the running left edge: in Outer, A takes 0 to 50 and Inner 50 to 150.
                float w = LayoutUtility.GetPreferredWidth(child);
                child.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, w);
                x += w;
            }
        }

        public void SetLayoutVertical()
        {
            Write("setV");
            foreach (var child in Children()) child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, LayoutUtility.GetPreferredHeight(child));
            // A mark made while placing is the layout's own and is dropped.
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }

        public float MinWidth => 0;
        public float PreferredWidth => _width;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => _height;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;

        /// <summary>
        /// Tests compare the count with an earlier reading, because building the tree adds children
        /// too.
        /// </summary>
        protected internal override void OnTransformChildrenChanged() => ChildrenChanged++;
    }

    /// <summary>A leaf element that records when it is asked for its sizes.</summary>
    public sealed class RecordingLeaf : UIBehaviour, ILayoutElement
    {
        public List<string>? Journal;
        /// <summary>
        /// Plain fields: changing them marks nothing for layout, so a test that does so has to ask
        /// for the rebuild itself.
        /// </summary>
        public float Width = 50, Height = 20;

        public void CalculateLayoutInputHorizontal() => Journal?.Add($"{Name}.calcH");
        public void CalculateLayoutInputVertical() => Journal?.Add($"{Name}.calcV");
        public float MinWidth => 0;
        public float PreferredWidth => Width;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => Height;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    /// <summary>
    /// Outer holds A (50 x 20) and Inner; Inner holds B (30 x 40) and C (70 x 10). Inner therefore
    /// wants 100 x 40 and Outer 150 x 40, the sizes the tests reckon from.
    /// </summary>
    private sealed class Tree
    {
        public readonly UIRig Rig = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so Row and Leaf can already hand
        /// this list on. Sharing one list gives a single order of calls across the whole tree.
        /// </summary>
        public readonly List<string> Journal = new();
        public readonly RecordingRow Outer, Inner;
        public readonly RecordingLeaf A, B, C;
        public readonly ContentSizeFitter Fitter;

        public Tree()
        {
            var canvas = Rig.Canvas();
            Outer = Row(canvas, "Outer");
            // No row stands above Outer to give it a size, so the fitter sets it to its own
            // preferred size.
            Fitter = Outer.GameObject.AddComponent<ContentSizeFitter>();
            Fitter.HorizontalFit = FitMode.PreferredSize;
            Fitter.VerticalFit = FitMode.PreferredSize;
            A = Leaf(Outer, "A", 50, 20);
            Inner = Row(Outer, "Inner");
            B = Leaf(Inner, "B", 30, 40);
            C = Leaf(Inner, "C", 70, 10);
            // The first rebuild runs here and its entries are cleared, so a test's journal holds
            // only what the test itself causes.
            Rig.Step();
            Journal.Clear();
        }

        private RecordingRow Row(Component parent, string name)
        {
            var row = UIRig.Rect(parent, name, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<RecordingRow>();
            row.Journal = Journal;
            return row;
        }

        private RecordingLeaf Leaf(Component parent, string name, float w, float h)
        {
            var leaf = UIRig.Rect(parent, name, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<RecordingLeaf>();
            leaf.Journal = Journal;
            leaf.Width = w;
            leaf.Height = h;
            return leaf;
        }
    }

    [Fact]
    public void ARebuildSizesBottomUpThenPlacesTopDownHorizontalFirst()
    {
        var t = new Tree();
        LayoutRebuilder.MarkLayoutForRebuild(t.C.RectTransform); // walks up to the outer row
        Assert.Empty(t.Journal); // nothing happens before the frame's UI pass
        t.Rig.Step();

        // Children calculate before parents, and parents place before children. Widths are final
        // before heights are asked for, so a height may depend on the width, as wrapped text does.
        // The leaves have no set entries because they are elements but not layout groups.
        Assert.Equal(new[]
        {
            "A.calcH", "B.calcH", "C.calcH", "Inner.calcH", "Outer.calcH",
            "Outer.setH", "Inner.setH",
            "A.calcV", "B.calcV", "C.calcV", "Inner.calcV", "Outer.calcV",
            "Outer.setV", "Inner.setV",
        }, t.Journal);
        Assert.True(t.Outer.WasRebuilding);
        Assert.False(LayoutRebuilder.IsRebuilding);

        // The fitter (a self controller, first on its object) sized the outer row from the wishes.
        Assert.Equal(new Vector2(150, 40), t.Outer.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(100, 40), t.Inner.RectTransform.Rect.Size);
        Assert.Equal(new Vector2(25, -10), t.A.RectTransform.AnchoredPosition); // left edge, top edge, pivot in the middle
        // C starts where B ends, at 30, and is 70 wide, so its centre is at 30 + 35 = 65; half its
        // height of 10 gives -5.
        Assert.Equal(new Vector2(65, -5), t.C.RectTransform.AnchoredPosition);

        // The marks the rows made while placing were dropped: the next frame does nothing.
        t.Journal.Clear();
        t.Rig.Step();
        Assert.Empty(t.Journal);
    }

    [Fact]
    public void IgnoredAndInactiveChildrenAreLeftOutAndChildChangesAreNoticed()
    {
        var t = new Tree();
        t.B.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // No explicit mark is made: ignoring B leads to a rebuild by itself. Outer becomes 50 + 70
        // = 120 wide and, without B's 40, max(20, 10) = 20 high.
        t.Rig.Step();
        Assert.Equal(new Vector2(120, 20), t.Outer.RectTransform.Rect.Size);
        int changes = t.Inner.ChildrenChanged;

        t.C.GameObject.SetActive(false);
        LayoutRebuilder.MarkLayoutForRebuild(t.Inner.RectTransform);
        t.Rig.Step();
        // Inner has no child left to count and wants 0 x 0, so Outer shrinks to the size of A.
        Assert.Equal(new Vector2(50, 20), t.Outer.RectTransform.Rect.Size);
        Assert.Equal(changes + 1, t.Inner.ChildrenChanged);

        new GameObject("D", typeof(RectTransform)).Transform.SetParent(t.Inner.Transform, false);
        t.Rig.Step();
        // Hiding C and adding D are noticed once each, which makes two more than the first
        // reading.
        Assert.Equal(changes + 2, t.Inner.ChildrenChanged);
    }

    [Fact]
    public void TheHighestPriorityElementGivesTheWish()
    {
        var t = new Tree();
        var element = t.A.GameObject.AddComponent<LayoutElement>();
        // A LayoutElement with nothing set voices no wish, so the leaf's 50 still holds.
        Assert.Equal(50, LayoutUtility.GetPreferredWidth(t.A.RectTransform));
        element.PreferredWidth = 10;   // priority 1 beats the leaf's 0
        element.MinHeight = 35;        // the preferred size is never below the minimum
        Assert.Equal(10, LayoutUtility.GetPreferredWidth(t.A.RectTransform));
        Assert.Equal(35, LayoutUtility.GetPreferredHeight(t.A.RectTransform));
        // A disabled element drops out of the choice. Left on, it would make Outer 10 + 100 = 110
        // wide instead of 150.
        element.Enabled = false;
        Assert.Equal(50, LayoutUtility.GetPreferredWidth(t.A.RectTransform));
        t.Rig.Step();
        Assert.Equal(new Vector2(150, 40), t.Outer.RectTransform.Rect.Size);
    }

    [Fact]
    public void ForceRebuildRunsAtOnce()
    {
        var t = new Tree();
        t.A.Width = 200;
        // No step follows, so only this call can bring in the new sum 200 + 30 + 70 = 300.
        LayoutRebuilder.ForceRebuildLayoutImmediate(t.Outer.RectTransform);
        Assert.Equal(300, t.Outer.RectTransform.Rect.Width);
    }

    /// <summary>
    /// Throws a clear message when the UI has no text renderer, so a missing font is not mistaken
    /// for a wrong measurement.
    /// </summary>
    private static TextRenderer Engine(UIRig rig) => rig.UI.TextRenderer ?? throw new InvalidOperationException("no font on this machine");

    [Fact]
    public void TextMeasuresWithTheSharedEngineAndWrapsAtItsWidth()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var label = UIRig.Rect(canvas, "Label", Vector2.Zero, new Vector2(1000, 100)).GameObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Content = "Hello town";
        var engine = Engine(rig);

        float one = label.PreferredWidth;
        Assert.Equal(engine.Measure("Hello town", new TextOptions(40)).Size.X, one, 3);
        label.Content = "Hello town Hello town";
        // The text now holds two copies and a space, so its unwrapped width should about double;
        // 1.8 leaves some slack.
        Assert.True(label.PreferredWidth > 1.8f * one);
        float oneLine = label.PreferredHeight;

        // Narrower than the text: the height is that of the wrapped lines.
        label.RectTransform.SizeDelta = new Vector2(one * 1.2f, 100);
        // At 1.2 times the width of one copy, a line holds just one copy, so the text takes two
        // lines; the range allows a tenth either way.
        Assert.InRange(label.PreferredHeight, 1.8f * oneLine, 2.2f * oneLine);
        // Overflow turns wrapping off, so the narrow rectangle no longer matters and the height
        // falls back to one line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(oneLine, label.PreferredHeight, 3);
        Assert.Same(engine, UISystem.For(rig.Host).TextRenderer);
    }

    [Fact]
    public void AFitterSizesALabelToItsTextAndTheDrawnImageIsTheMeasuredOne()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var label = UIRig.Rect(canvas, "Label", Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Text>();
        label.Content = "Pebble";
        // Without wrapping, the starting width of 10 cannot break the text into lines and so
        // distort its preferred height.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        rig.Step();

        var size = label.RectTransform.Rect.Size;
        Assert.Equal(label.PreferredWidth, size.X, 3);
        Assert.Equal(label.PreferredHeight, size.Y, 3);
        var quad = UIRig.Draw(canvas).Single();
        // Rendering the same text with the same options has to return the very texture the label
        // drew; Assert.Same would fail on an equal copy, so differing options would show up here.
        var image = Engine(rig).Render("Pebble", label.OptionsFor(size, wrap: false));
        Assert.Same(image.Texture, quad.Texture);
        Assert.Equal(new Vector4(0, 0, image.Texture.Width, image.Texture.Height), quad.Source);

        // New text grows the rectangle at the next frame.
        label.Content = "Pebble Town";
        rig.Step();
        Assert.True(label.RectTransform.Rect.Width > size.X);
    }

    [Fact]
    public void TruncatedTextDrawsOnlyTheLinesThatFit()
    {
        var rig = new UIRig();
        var canvas = rig.Canvas();
        var label = UIRig.Rect(canvas, "Label", Vector2.Zero, new Vector2(2000, 100)).GameObject.AddComponent<Text>();
        // The breaks make four lines, and a width of 2000 keeps any of them from wrapping further.
        label.Content = "one\ntwo\nthree\nfour";
        var lineHeight = label.Layout!.LineHeight;
        // There is room for 2.5 lines. The third line does not fit whole and is left out, so the
        // drawn height stays near 2 lines.
        label.RectTransform.SizeDelta = new Vector2(2000, lineHeight * 2.5f);

        var quad = UIRig.Draw(canvas).Single();
        // Drawn y grows downwards, so bottom minus top is the positive height.
        float drawn = quad.BottomLeft.Y - quad.TopLeft.Y;
        Assert.InRange(drawn, lineHeight * 1.9f, lineHeight * 2.4f);
        // Overflow lifts the height limit, so all four lines are drawn although the rectangle is
        // unchanged.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        quad = UIRig.Draw(canvas).Single();
        Assert.True(quad.BottomLeft.Y - quad.TopLeft.Y > lineHeight * 3.9f);
    }
}
