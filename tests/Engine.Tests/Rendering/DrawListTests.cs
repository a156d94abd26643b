/*
 * Checks that comparing two draw lists reports each listed kind of difference, and that copying a
 * list is independent of its source and free of allocations once warmed up. A helper builds the
 * same three-command frame each time, one command per layer, and can apply one change to it. The
 * theory runs a table of such changes through the comparison in both directions. The copy test
 * plays the part of a host that keeps the last shown frame while the next one is filled.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A host keeps the picture on screen when a frame's list draws the same: the lists must tell every change.</summary>
public class DrawListTests
{
    /// <summary>
    /// Shared by every frame built here, because pixel commands count as equal only with the same
    /// array. The "a picture's array" case passes another array of equal length, content and
    /// version and must be seen as a change.
    /// </summary>
    static readonly byte[] Pixels = new byte[4 * 4 * 4];

    static DrawList Frame(Action<DrawList>? change = null)
    {
        var list = new DrawList { Background = new Color(10, 20, 30) };
        list.Add(DrawCommand.Sprite(DrawLayer.World, "Food03", new Vector2(100, 200), new Vector2(64, 64), 0, Color.White));
        list.Add(DrawCommand.Text(DrawLayer.Ui, "0:59", new Vector2(10, 10), 32, Color.Black));
        list.Add(DrawCommand.Pixels(DrawLayer.Overlay, 4, 4, Pixels, Vector2.Zero, new Vector2(40, 40), version: 1));
        change?.Invoke(list);
        return list;
    }

    /// <summary>
    /// Each entry changes one thing in the base frame, by a small step where it can: a hundredth of
    /// a unit in position, or one step of alpha in the tint.
    /// </summary>
    public static TheoryData<string, Action<DrawList>> Changes => new()
    {
        { "background", l => l.Background = Color.Black },
        { "no background", l => l.Background = null },
        { "one command more", l => l.Add(DrawCommand.Rect(DrawLayer.Ui, Vector2.Zero, Vector2.One, Color.White)) },
        { "the countdown's text", l => Replace(l, DrawLayer.Ui, DrawCommand.Text(DrawLayer.Ui, "0:58", new Vector2(10, 10), 32, Color.Black)) },
        { "a sprite moved by a hundredth", l => Replace(l, DrawLayer.World, DrawCommand.Sprite(DrawLayer.World, "Food03", new Vector2(100.01f, 200), new Vector2(64, 64), 0, Color.White)) },
        { "a sprite's tint", l => Replace(l, DrawLayer.World, DrawCommand.Sprite(DrawLayer.World, "Food03", new Vector2(100, 200), new Vector2(64, 64), 0, new Color(255, 255, 255, 254))) },
        { "a picture's version", l => Replace(l, DrawLayer.Overlay, DrawCommand.Pixels(DrawLayer.Overlay, 4, 4, Pixels, Vector2.Zero, new Vector2(40, 40), version: 2)) },
        { "a picture's array", l => Replace(l, DrawLayer.Overlay, DrawCommand.Pixels(DrawLayer.Overlay, 4, 4, new byte[Pixels.Length], Vector2.Zero, new Vector2(40, 40), version: 1)) },
    };

    /// <summary>
    /// Puts the given command in place of whatever the layer holds. It relies on the base frame
    /// having one command per layer; with two, both would become the new command.
    /// </summary>
    static void Replace(DrawList list, DrawLayer layer, DrawCommand with)
    {
        // Copied out to arrays before the list is cleared, since the commands are read from that
        // same list.
        var kept = list.Commands(DrawLayer.World).ToArray().Concat(list.Commands(DrawLayer.Ui).ToArray()).Concat(list.Commands(DrawLayer.Overlay).ToArray())
            .Select(c => c.Layer == layer ? with : c).ToArray();
        // Kept over the clear, so that the replaced command stays the only difference from the
        // base frame.
        var background = list.Background;
        list.Clear();
        list.Background = background;
        foreach (var c in kept) list.Add(c);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_differs_in_anything_drawn_is_not_the_same(string what, Action<DrawList> change)
    {
        Assert.True(Frame().SameAs(Frame()), "two equal frames");
        Assert.False(Frame().SameAs(Frame(change)), what);
        // Compared the other way round as well: with one command more, a check that walks only its
        // own commands would miss the extra one from the shorter side.
        Assert.False(Frame(change).SameAs(Frame()), what);
    }

    [Fact]
    public void A_copy_is_the_same_until_the_frame_it_was_copied_from_changes_and_makes_no_garbage_once_it_has_room()
    {
        var shown = new DrawList();
        var frame = Frame();
        shown.CopyFrom(frame);
        Assert.True(shown.SameAs(frame));
        Assert.Equal(frame.Background, shown.Background);

        // The next frame fills the same list again: the copy keeps the old picture.
        frame.Clear();
        frame.Add(DrawCommand.Text(DrawLayer.Ui, "0:58", new Vector2(10, 10), 32, Color.Black));
        Assert.False(shown.SameAs(frame));
        // The source now holds a single command, while the copy still has the three it took.
        Assert.Equal(3, shown.All.Count());

        var again = Frame();
        // This first copy may still allocate, so it is made before the byte count is read. The
        // hundred rounds of copying and comparing after it must allocate nothing on this thread.
        shown.CopyFrom(again);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            shown.CopyFrom(again);
            Assert.True(shown.SameAs(again));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
