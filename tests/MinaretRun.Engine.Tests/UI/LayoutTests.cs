/*
 * Checks where anchored UI elements end up on the canvas and on the screen, for several screen
 * sizes and after moves, re-parenting, scaling and rotation. The tests build elements in a UiScene
 * from anchors, pivot, offset and size, then compare canvas quads, transforms or anchored offsets
 * with positions worked out by hand. Canvas coordinates start at the bottom left with y up, screen
 * coordinates at the top left with y down. AssertRect does most of the comparing.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 scales by width and 1 by height, against 1920 × 1080. Between them the scales are
    /// blended as powers: at 0.5, 2560 × 1080 gives the square root of 4/3 × 1, about 1.1547. The
    /// canvas size is the screen size divided by that scale.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Screens() => new()
    {
        // screen width, height, match → scale factor, canvas width, canvas height
        { 1280f, 720f, 0f, 2f / 3f, 1920f, 1080f },
        { 1280f, 720f, 1f, 2f / 3f, 1920f, 1080f },
        { 2560f, 1080f, 0f, 4f / 3f, 1920f, 810f },
        { 2560f, 1080f, 1f, 1f, 2560f, 1080f },
        { 2560f, 1080f, 0.5f, 1.1547005f, 2217.0250f, 935.30743f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_elements_keep_to_their_corners_and_margins_on_any_screen(float w, float h, float match, float scale, float cw, float ch)
    {
        var ui = new UiScene(w, h, match);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, ui.Canvas.Size.X, 0.01f);
        Assert.Equal(ch, ui.Canvas.Size.Y, 0.01f);

        UiRect corner = ui.Add("corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20f, -10f), new Vector2(200f, 100f));
        UiRect panel = ui.Add("panel", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40f, -40f));
        // The bar stretches along the bottom edge of the panel. Its width is the panel's cw - 40
        // less 100, so cw - 140, and its left edge lies at 20 + 50 = 70. Its bottom is the panel's
        // 20 plus the offset of 30.
        UiRect bar = ui.Add("bar", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(-100f, 50f), panel.Owner);

        AssertRect(new Rect(cw - 220f, ch - 110f, 200f, 100f), corner.GetCanvasQuad());
        AssertRect(new Rect(20f, 20f, cw - 40f, ch - 40f), panel.GetCanvasQuad());
        AssertRect(new Rect(70f, 50f, cw - 140f, 50f), bar.GetCanvasQuad());
        Assert.Equal(ui.Canvas.Size.X - 140f, bar.Size.X, 0.01f);
        Assert.Equal(50f, bar.Size.Y);

        // On screen: scaled, and flipped to the window's top-left origin.
        UiQuad screen = corner.GetScreenQuad();
        Assert.Equal(w - 20f * scale, screen.TopRight.X, 0.01f);
        Assert.Equal(10f * scale, screen.TopRight.Y, 0.01f);
        Assert.Equal(w - 220f * scale, screen.BottomLeft.X, 0.01f);
        Assert.Equal(110f * scale, screen.BottomLeft.Y, 0.01f);
    }

    [Fact]
    public void A_new_screen_size_moves_anchored_elements_and_keeps_moves_made_through_the_transform()
    {
        var ui = new UiScene(1280f, 720f);
        UiRect corner = ui.Add("corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20f, -10f), new Vector2(200f, 100f));
        // The step places the element first, so that the change to the transform below is seen as
        // a move from a known position.
        ui.Host.Step();

        // A tween moving the object works on its transform; the layout takes that as the new offset.
        corner.Transform.LocalPosition += new Vector3(-30f, 0f, 0f);
        Assert.Equal(new Vector2(-50f, -10f), corner.AnchoredPosition);

        ui.World.Ui.ScreenSize = new Vector2(2560f, 1080f);
        // Resizing must not be mistaken for another move: the offset stays at -50, while the
        // canvas becomes 1920 × 810 and the corner follows its anchor.
        Assert.Equal(new Vector2(-50f, -10f), corner.AnchoredPosition);
        AssertRect(new Rect(1920f - 250f, 810f - 110f, 200f, 100f), corner.GetCanvasQuad());
        Assert.Equal(new Vector3(1920f - 50f, 810f - 10f, 0f), corner.Transform.Position);
    }

    [Fact]
    public void Re_parenting_keeps_the_element_where_it_was()
    {
        var ui = new UiScene();
        UiRect panel = ui.Add("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 300f));
        UiRect text = ui.Add("text", Vector2.One, Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(50f, 20f));
        Vector3 before = text.Transform.Position;

        text.Transform.SetParent(panel.Transform);
        ui.World.Ui.UpdateLayout();
        Assert.Equal(before, text.Transform.Position);
        // The element stays in place and its offset is worked out anew from the new parent. Its
        // pivot is at (1910, 1070) and the panel's top right corner at (500, 400), which leaves
        // (1410, 670).
        Assert.Equal(new Vector2(1920f - 10f - 500f, 1080f - 10f - 400f), text.AnchoredPosition);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_turn_the_element_about_its_pivot_and_carry_to_children()
    {
        var ui = new UiScene();
        UiRect parent = ui.Box("parent", new Vector2(100f, 0f), new Vector2(200f, 100f));
        UiRect child = ui.Add("child", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), parent.Owner);

        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new Rect(960f + 100f - 200f, 540f - 100f, 400f, 200f), parent.GetCanvasQuad());
        // The child sits on the parent's bottom left corner, which scaling about the centre moves
        // to (860, 440), and its own 10 units double to 20.
        AssertRect(new Rect(860f, 440f, 20f, 20f), child.GetCanvasQuad());

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        UiQuad q = parent.GetCanvasQuad();
        Assert.Equal(90f, q.RotationDegrees, 0.001f);
        // The corner lies at (-100, -50) from the pivot; a quarter turn counter-clockwise makes
        // that (50, -100). Width and height are measured along the element's own sides, so they do
        // not swap.
        Assert.Equal(1060f + 50f, q.BottomLeft.X, 0.001f);
        Assert.Equal(540f - 100f, q.BottomLeft.Y, 0.001f);
        Assert.Equal(200f, q.Width, 0.001f);
        Assert.Equal(100f, q.Height, 0.001f);
    }

    [Fact]
    public void SetSize_and_Stretch_resolve_against_the_parent()
    {
        var ui = new UiScene();
        UiRect panel = ui.Add("panel", new Vector2(0.25f, 0f), new Vector2(0.75f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(960f, 1080f), panel.Size);
        panel.SetSize(new Vector2(1000f, 500f));
        // SizeDelta is what is added to the span between the anchors, here 960 × 1080, so asking
        // for 1000 × 500 gives 40 and -580.
        Assert.Equal(new Vector2(40f, -580f), panel.SizeDelta);
        Assert.Equal(new Vector2(1000f, 500f), panel.Size);

        UiRect fill = ui.Box("fill", new Vector2(7f, 7f), new Vector2(3f, 3f), panel.Owner);
        // Stretching has to drop the offset and size given to Box, so the result is exactly the
        // panel's rectangle.
        fill.Stretch();
        AssertRect(new Rect(460f, 290f, 1000f, 500f), fill.GetCanvasQuad());
    }

    [Fact]
    public void Elements_built_inside_a_prefab_are_placed_before_anyone_reads_them()
    {
        var ui = new UiScene(2560f, 1080f);
        var prefab = new Prefab("hud", w =>
        {
            SceneObject canvasObj = w.CreateObject("hud");
            canvasObj.AddBehaviour<Canvas>();
            SceneObject label = w.CreateObject("label", canvasObj.Transform);
            UiRect r = label.AddBehaviour<UiRect>();
            r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            r.Pivot = new Vector2(0f, 1f);
            r.AnchoredPosition = new Vector2(30f, -40f);
            label.AddBehaviour<Text>().Value = "LEVEL : 1";
            return canvasObj;
        });
        SceneObject hud = ui.World.Instantiate(prefab);
        Transform label = hud.Transform.Find("label")!;
        // Both positions are read straight after Instantiate, without a step or a layout call. The
        // local one counts from the canvas centre, half of 1920 × 810, and the world one from its
        // bottom left corner.
        Assert.Equal(new Vector3(-960f + 30f, 405f - 40f, 0f), label.LocalPosition);
        Assert.Equal(new Vector3(30f, 810f - 40f, 0f), label.Position);
    }

    /// <summary>
    /// Compares the upright box around the quad, so it suits unrotated elements; for a turned one
    /// the corners have to be checked one by one. The tolerance of 0.01 units takes up float
    /// rounding from the scale factor.
    /// </summary>
    internal static void AssertRect(Rect expected, UiQuad actual)
    {
        Rect box = actual.Bounds;
        Assert.Equal(expected.X, box.X, 0.01f);
        Assert.Equal(expected.Y, box.Y, 0.01f);
        Assert.Equal(expected.Width, box.Width, 0.01f);
        Assert.Equal(expected.Height, box.Height, 0.01f);
    }
}
