using Bublo.Platform.Backend;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

public class ChangedAreasTests
{
    private const int W = 1280, H = 720;

    public readonly record struct Call(int Id, Rect Area, bool Mask = false) : IDrawCall<Call>
    {
        public bool SameAs(in Call other) => this == other;
        public Rect Bounds => Area;
        public bool IsMask => Mask;
        public Outline Outline => Outline.Of(Area);
    }

    private static Call C(int id, float x, float y, float w = 20, float h = 20) => new(id, new Rect(x, y, w, h));

    private readonly ChangedAreas _tiles = new();

    private bool Find(Call[] now, Call[] before) => _tiles.Find<Call>(now, before, W, H);

    private bool Covered(float x, float y)
    {
        foreach (var r in _tiles.Rects)
            if (x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) return true;
        return false;
    }

    private static readonly Call[] Scene =
    [
        C(0, 0, 0, W, H), // background
        C(1, 100, 100), C(2, 600, 300), C(3, 1100, 600),
    ];

    [Fact]
    public void An_unchanged_frame_needs_nothing_drawn()
    {
        Assert.False(Find(Scene, Scene));
        Assert.Empty(_tiles.Rects);
    }

    [Fact]
    public void A_moved_call_redraws_where_it_was_and_where_it_is_and_nowhere_else()
    {
        var now = (Call[])Scene.Clone();
        now[2] = C(2, 700, 310);
        Assert.False(Find(now, Scene));
        Assert.True(Covered(605, 305));   // old place
        Assert.True(Covered(715, 325));   // new place
        Assert.False(Covered(110, 110));  // an unchanged call elsewhere
        Assert.False(Covered(1110, 610));
        // whole pixels, so a mask of them covers the same pixels however it is drawn
        foreach (var r in _tiles.Rects) Assert.True(r.X == MathF.Floor(r.X) && r.YMax == MathF.Floor(r.YMax));
        Assert.True(_tiles.Reaches(new Rect(690, 300, 10, 10)));
        Assert.False(_tiles.Reaches(new Rect(100, 100, 20, 20)));
    }

    [Fact]
    public void A_call_that_moved_a_little_is_one_rectangle_over_both_places()
    {
        var now = (Call[])Scene.Clone();
        now[2] = C(2, 605, 300);
        Assert.False(Find(now, Scene));
        var r = Assert.Single(_tiles.Rects);
        Assert.Equal(new Rect(600 - ChangedAreas.Margin, 300 - ChangedAreas.Margin, 25 + 2 * ChangedAreas.Margin, 20 + 2 * ChangedAreas.Margin), r);
    }

    [Fact]
    public void Calls_that_come_and_go_between_unchanged_ones_redraw_only_their_own_area()
    {
        // a particle born in the middle of the list shifts every later call by one
        Call[] now = [Scene[0], Scene[1], C(9, 300, 500, 10, 10), Scene[2], Scene[3]];
        Assert.False(Find(now, Scene));
        Assert.True(Covered(305, 505));
        Assert.False(Covered(605, 305));
        Assert.False(Covered(1105, 605));
        // and dies again
        Assert.False(Find(Scene, now));
        Assert.True(Covered(305, 505));
        Assert.Single(_tiles.Rects);
    }

    [Fact]
    public void Rectangles_are_clipped_to_the_screen()
    {
        var now = (Call[])Scene.Clone();
        now[3] = C(3, 1250, 690.4f, 60, 320); // past the bottom right corner
        Assert.False(Find(now, Scene));
        Assert.All(_tiles.Rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= W && r.YMax <= H));
        Assert.Contains(_tiles.Rects, r => r.XMax == W && r.YMax == H);
    }

    [Fact]
    public void Small_changes_scattered_over_the_screen_redraw_their_own_pixels_not_the_frame()
    {
        // confetti: many small calls all over, each moved a little
        Assert.False(Find(Scattered(dx: 2), Scattered(dx: 0)));
        Assert.Equal(40, _tiles.Rects.Count);
        Assert.True(_tiles.Coverage < 0.05f, $"coverage {_tiles.Coverage}");
        Assert.False(_tiles.Reaches(new Rect(W / 2f + 7, H / 2f + 7, 2, 2)));
    }

    public static TheoryData<string, Call[], Call[]> WholeFrames() => new()
    {
        { "a mask changed", [Scene[0], new Call(1, new Rect(100, 100, 20, 20), Mask: true), Scene[2], Scene[3]], Scene },
        { "most of the screen changed", [Scene[0], C(1, 0, 0, W * 0.8f, H), Scene[2], Scene[3]], Scene },
        { "more changed calls than rectangles are kept for", Scattered(0, ChangedAreas.MaxRects + 1), [Scene[0]] },
    };

    private static Call[] Scattered(float dx, int count = 40)
    {
        var calls = new List<Call> { Scene[0] };
        for (int i = 0; i < count; i++) calls.Add(C(100 + i, (i * 149) % (W - 20) + dx, (i * 89) % (H - 20), 4, 4));
        return calls.ToArray();
    }

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void Some_changes_are_cheaper_drawn_whole(string why, Call[] now, Call[] before) => Assert.True(Find(now, before), why);
}
