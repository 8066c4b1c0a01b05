/*
 * Checks how nodes turn anchors, pivot, size, rotation and scale into places on screen, and how
 * hit tests and name lookups walk the tree. Positions are worked out for a 540 by 960 screen with
 * y pointing up. Layout tests compare world bounds with hand-computed rectangles, while hit tests
 * ask Engine.HitTest which node lies under a point. The tree is changed and queried directly with
 * no frame in between, so results must follow a change at once.
 */
using System.Numerics;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class NodeLayoutTests : RuntimeTest
{
    // Parent: 400 by 200, pivot (0.25, 0.75) placed at the screen centre (270, 480),
    // so its rectangle spans (170, 330) to (570, 530).
    private static Node Parent()
    {
        var p = new Node("Parent") { pivot = new Vector2(0.25f, 0.75f), sizeDelta = new Vector2(400, 200) };
        p.Anchor(0.5f, 0.5f);
        return Engine.root.AddChild(p);
    }

    /// <summary>
    /// Takes the extremes of the four transformed corners, since rotation can make any corner the
    /// outermost one.
    /// </summary>
    private static (Vector2 min, Vector2 max) WorldBounds(Node n)
    {
        var (a, b) = n.LocalRect;
        Vector2[] corners = [n.LocalToWorld(a), n.LocalToWorld(b), n.LocalToWorld(new Vector2(a.X, b.Y)), n.LocalToWorld(new Vector2(b.X, a.Y))];
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot sits at its share of that span
    /// plus anchoredPosition. In the last row the anchors span x 270 to 470 and y 330 to 430.
    /// Adding (10, 0) gives 210 by 100, and the corner pivot moved by (5, 5) puts the minimum at
    /// (275, 335) and the maximum at (485, 435).
    /// </summary>
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // name, {anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta}, {world min, world max}
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50], [330, 425, 430, 475] },
        { "top-right corner", [1, 1, 1, 1, 1, 1, -5, -5, 100, 100], [465, 425, 565, 525] },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [180, 350, 560, 510] },
        { "stretched across the top", [0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 30], [170, 490, 570, 520] },
        { "part stretched, corner pivot", [0.25f, 0, 0.75f, 0.5f, 0, 0, 5, 5, 10, 0], [275, 335, 485, 435] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle(string name, float[] a, float[] expected)
    {
        var child = Parent().AddChild(new Node(name)
        {
            anchorMin = new(a[0], a[1]), anchorMax = new(a[2], a[3]), pivot = new(a[4], a[5]),
            anchoredPosition = new(a[6], a[7]), sizeDelta = new(a[8], a[9]),
        });
        var (min, max) = WorldBounds(child);
        Assert.Equal(expected[0], min.X, 3);
        Assert.Equal(expected[1], min.Y, 3);
        Assert.Equal(expected[2], max.X, 3);
        Assert.Equal(expected[3], max.Y, 3);
        Assert.Equal(new Vector2(expected[2] - expected[0], expected[3] - expected[1]), child.size);
    }

    [Fact]
    public void Size_setter_and_local_position_setter_round_trip_on_stretched_anchors()
    {
        var child = Parent().AddChild(new Node("c") { anchorMin = new(0, 0), anchorMax = new(1, 0.5f), pivot = new(0.3f, 0.6f) });
        // Setting size rewrites sizeDelta and leaves the anchors alone. They span 400 by 100 of
        // the parent, so sizeDelta becomes (-277, -55).
        child.size = new Vector2(123, 45);
        Assert.Equal(new Vector2(123, 45), child.size);
        Assert.Equal(new Vector2(123 - 400, 45 - 100), child.sizeDelta);
        child.LocalPosition = new Vector2(-7, 11);
        Assert.Equal(-7, child.LocalPosition.X, 4);
        Assert.Equal(11, child.LocalPosition.Y, 4);
        // Stretched nodes follow their parent's size.
        child.parent!.sizeDelta = new Vector2(500, 200);
        // The parent grew from 400 to 500 wide and the anchors span its full width, so the child
        // gains the same 100 and is 223 wide.
        Assert.Equal(123 + 100, child.size.X, 4);
    }

    /// <summary>
    /// Unrotated, the box covers x 220 to 320 and y 455 to 505. Turned by 90 degrees its long side
    /// is vertical, so 40 above the centre hits and 40 to the right misses. At 45 degrees the point
    /// (30, 30) off centre lies about 42 along the long side, inside its half of 50. A zero scale
    /// leaves nothing to hit, even at the centre.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool> Transformed => new()
    {
        // rotation, scale x, scale y, point x, point y, hit. The box is 100 by 50 at (270, 480).
        { 0, 1, 1, 310, 480, true },
        { 0, 1, 1, 270, 510, false },
        { 90, 1, 1, 310, 480, false },
        { 90, 1, 1, 270, 520, true },
        { 45, 1, 1, 300, 510, true },
        { 0, 2, 1, 360, 480, true },
        { 0, 2, 1, 380, 480, false },
        { 0, 1, 0.5f, 270, 495, false },
        { 0, 0, 0, 270, 480, false },
    };

    [Theory]
    [MemberData(nameof(Transformed))]
    public void Hit_test_follows_rotation_and_scale(float rotation, float sx, float sy, float px, float py, bool hit)
    {
        var box = Box(Engine.root, "box", 270, 480, 100, 50);
        box.rotation = rotation;
        box.scale = new Vector2(sx, sy);
        Assert.Equal(hit ? box : null, Engine.HitTest(new Vector2(px, py)));
    }

    [Fact]
    public void Rotation_is_counter_clockwise_and_parent_transforms_compose()
    {
        var parent = Box(Engine.root, "p", 270, 480, 100, 100, hit: false);
        parent.rotation = 90;
        parent.scale = new Vector2(2, 2);
        var child = Box(parent, "c", 50 + 20, 50, 10, 10, hit: false); // 20 units right of the parent's centre
        var world = child.LocalToWorld(Vector2.Zero);
        Assert.Equal(270, world.X, 3);
        // The offset of 20 is doubled to 40 by the scale, and the quarter turn counter-clockwise
        // points it up instead of right.
        Assert.Equal(480 + 40, world.Y, 3);
        var back = child.WorldToLocal(world);
        Assert.Equal(0, back.X, 3);
        Assert.Equal(0, back.Y, 3);
    }

    [Fact]
    public void Topmost_hit_is_the_last_drawn_and_hidden_nodes_do_not_hit()
    {
        var a = Box(Engine.root, "a", 270, 480, 200, 200);
        var b = Box(Engine.root, "b", 270, 480, 200, 200);
        var p = new Vector2(270, 480);
        Assert.Same(b, Engine.HitTest(p));

        b.SetAsFirstSibling();
        Assert.Same(a, Engine.HitTest(p));

        var child = Box(b, "child", 100, 100, 20, 20);
        // The child belongs to b, which is drawn before a, so a still covers the child until b
        // moves last.
        Assert.Same(a, Engine.HitTest(p));
        b.SetAsLastSibling();
        Assert.Same(child, Engine.HitTest(p));

        child.visible = false;
        Assert.Same(b, Engine.HitTest(p));
        b.visible = false;
        // The child's own flag is on again, but its hidden parent keeps it from being hit.
        child.visible = true;
        Assert.Same(a, Engine.HitTest(p));

        a.raycastTarget = false;
        Assert.Null(Engine.HitTest(p));
        a.raycastTarget = true;
        a.Destroy();
        Assert.Null(Engine.HitTest(p));
    }

    [Fact]
    public void A_clipping_node_keeps_hits_outside_it_from_its_children()
    {
        var clip = Box(Engine.root, "clip", 270, 480, 100, 100, hit: false);
        // The child spans x 120 to 420 while the clip spans 220 to 320, so 380 is on the child but
        // outside the clip, and 300 is inside both.
        var inside = Box(clip, "inside", 50, 50, 300, 20);
        Assert.Same(inside, Engine.HitTest(new Vector2(380, 480)));
        clip.clipChildren = true;
        Assert.Null(Engine.HitTest(new Vector2(380, 480)));
        Assert.Same(inside, Engine.HitTest(new Vector2(300, 480)));
    }

    [Fact]
    public void Canvas_scales_to_its_reference_even_when_made_mid_scene_and_refits_on_resize()
    {
        var canvas = Engine.root.AddChild(new CanvasNode("ui", CanvasMatch.Width, 800));
        // Matching by width makes 800 units fill 540 pixels, a scale of 0.675. The canvas is then
        // about 1422 units high, and the bar's 100 units take 67.5 pixels.
        Assert.Equal(540f / 800f, canvas.UnitScale, 5);
        Assert.Equal(960f / (540f / 800f), canvas.size.Y, 2);
        var bar = canvas.AddChild(new Node("bar") { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), sizeDelta = new(0, 100) });
        var (min, max) = WorldBounds(bar);
        Assert.Equal(new Vector2(0, 960 - 67.5f), min);
        Assert.Equal(new Vector2(540, 960), max);

        Engine.SetScreenSize(new Vector2(1080, 1100));
        var high = Engine.root.AddChild(new CanvasNode("hud", CanvasMatch.Height, 1100));
        Assert.Equal(1080f / 800f, canvas.UnitScale, 5);
        Assert.Equal(1f, high.UnitScale, 5);
        (min, max) = WorldBounds(bar);
        // After the resize the scale is 1080 / 800 = 1.35, so the bar is 135 pixels high, still
        // touching the top.
        Assert.Equal(1100 - 135, min.Y, 3);
        Assert.Equal(1080, max.X, 3);
    }

    [Fact]
    public void Find_by_name_and_by_path()
    {
        var popup = Engine.root.AddChild("Popup");
        var panel = popup.AddChild("Panel");
        var title = panel.AddChild("Title");
        var other = Engine.root.AddChild("Other").AddChild("Title");

        // Two nodes share this name; the search goes depth first in sibling order, so the one
        // under Popup wins.
        Assert.Same(title, Engine.FindNodeByName("Title"));
        Assert.Same(title, Engine.root.FindPath("Popup/Panel/Title"));
        Assert.Same(other, Engine.root.FindPath("Other/Title"));
        Assert.Same(panel, popup.FindPath("Panel"));
        // A path names every level, so Title is not found as a direct child of Popup.
        Assert.Null(Engine.root.FindPath("Popup/Title"));
        Assert.Null(Engine.FindNodeByName("Nobody"));
        Assert.Equal(["Popup", "Panel", "Title", "Other", "Title"], Engine.root.Descendants().Select(n => n.name));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = Engine.root.AddChild("a");
        var b = a.AddChild("b");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused move must leave the old parent in place.
        Assert.Same(Engine.root, a.parent);
    }
}
