using Hueline.Content;
using Hueline.Content.Generate;
using Hueline.Engine;
using NetTopologySuite.Geometries;

namespace Hueline.Tests.Content;

public class GeneratedPictureTests
{
    /// <summary>A day every nineteen through a year and a bit: every kind, every month, leap day included.</summary>
    public static TheoryData<string> SampleDays()
    {
        var data = new TheoryData<string>();
        for (var day = new DateOnly(2027, 12, 1); day < new DateOnly(2029, 1, 1); day = day.AddDays(19)) data.Add(DailyPictures.Key(day));
        data.Add("2028-02-29");
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleDays))]
    public void A_days_picture_passes_the_validator_with_areas_a_brush_can_colour(string date)
    {
        var day = DateOnly.ParseExact(date, "yyyy-MM-dd");
        using var log = Log.Capture();
        var text = DailyPictures.Text(day);
        var picture = PictureLoader.Parse(text, DailyPictures.Display(day));
        Assert.InRange(picture.Areas.Count, PictureGenerator.MinAreas, PictureGenerator.MaxAreas);
        Assert.All(picture.Areas, a => Assert.Equal(3, a.Colors.Length));
        Assert.NotEmpty(picture.Outlines);
        Assert.All(picture.Outlines, o => Assert.True(o.Length / o.Speed <= 4f, $"{o.Id} takes {o.Length / o.Speed:0.0} s"));
        // Areas never overlap: the pieces' areas add up to their union's.
        var f = new GeometryFactory();
        var shapes = picture.Areas.Select(a =>
        {
            LinearRing Ring(List<System.Numerics.Vector2> r) => f.CreateLinearRing(r.Append(r[0]).Select(v => new Coordinate(v.X, v.Y)).ToArray());
            return (NetTopologySuite.Geometries.Geometry)f.CreatePolygon(Ring(a.Rings[0]), a.Rings.Skip(1).Select(Ring).ToArray());
        }).ToList();
        var union = NetTopologySuite.Operation.Union.CascadedPolygonUnion.Union(shapes);
        Assert.True(Math.Abs(shapes.Sum(s => s.Area) - union.Area) < 50, $"areas overlap by {shapes.Sum(s => s.Area) - union.Area:0} square units");
        Assert.DoesNotContain(log.Lines, l => l.Contains("ERROR"));
    }

    /// <summary>
    /// Days whose drawn shapes once cut one another into scraps no brush could fill: a weed pinching water
    /// off at the card's edge and sand between a rock and a weed (01-03), a window's diamonds beside its
    /// lead (01-15, 06-23), sky between a pine and a roof (02-17), water and weed tips round the fish; and the sample.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03")]
    [InlineData("2027-01-15")]
    [InlineData("2027-02-17")]
    [InlineData("2027-06-23")]
    [InlineData("2027-07-11")]
    [InlineData("2027-09-03")]
    [InlineData("2027-10-03")]
    [MemberData(nameof(SampleDays))]
    public void No_scrap_of_a_coloured_shape_is_left_as_a_speck_beside_it(string date)
    {
        var day = DateOnly.ParseExact(date, "yyyy-MM-dd");
        var picture = PictureLoader.Parse(DailyPictures.Text(day), DailyPictures.Display(day));
        var f = new GeometryFactory();
        Polygon Shape(IEnumerable<System.Numerics.Vector2> ring)
        {
            var pts = ring.Select(v => new Coordinate(v.X, v.Y)).ToList();
            pts.Add(pts[0]);
            return f.CreatePolygon(pts.ToArray());
        }
        var seams = f.BuildGeometry(picture.Areas.Select(a => (NetTopologySuite.Geometries.Geometry)Shape(a.Rings[0]).Boundary)
            .Concat(picture.Areas.SelectMany(a => a.Rings.Skip(1)).Select(r => Shape(r).Boundary))).Union().Buffer(0.5);
        // A filled, unstroked decoration walled in by seams is a piece of a shape the player can neither
        // colour nor tell from a fleck of paint: a speck or sliver with line art round it.
        var specks = picture.Decor.SelectMany(d => d.Shapes)
            .Where(s => s.Style.Fill != null && s.Style.Stroke == null)
            .SelectMany(s => s.Subpaths.Where(p => p.Points.Count >= 3).Select(p => Shape(p.Points)))
            .Where(d => d.Boundary.Intersection(seams).Length > 0.5 * d.Boundary.Length)
            .Select(d => $"at {d.Centroid.X:0},{d.Centroid.Y:0} ({d.Area:0} square units)")
            .ToList();
        Assert.True(specks.Count == 0, "specks: " + string.Join("; ", specks));
    }

    [Fact]
    public async Task The_same_day_gives_the_same_file_and_days_differ()
    {
        var day = new DateOnly(2027, 3, 14);
        var one = DailyPictures.Text(day);
        Assert.Equal(one, await Task.Run(() => DailyPictures.Text(day)));
        Assert.NotEqual(one, DailyPictures.Text(day.AddDays(1)));
    }

    [Fact]
    public void Every_kind_comes_once_in_eight_days_and_never_twice_running()
    {
        var days = Enumerable.Range(-3, 800).Select(k => new DateOnly(2027, 1, 1).AddDays(k)).ToList();
        var kinds = days.Select(DailyPictures.KindOf).ToList();
        for (var i = 1; i < kinds.Count; i++) Assert.True(kinds[i] != kinds[i - 1], $"{days[i]} repeats {kinds[i]}");
        for (var i = 0; i + 15 <= kinds.Count; i++)
            Assert.True(kinds.Skip(i).Take(15).Distinct().Count() == PictureGenerator.Kinds.Length, $"not every kind in the fortnight from {days[i]}");
        var counts = kinds.GroupBy(k => k).Select(g => g.Count()).ToList();
        Assert.Equal(PictureGenerator.Kinds.Length, counts.Count);
        Assert.InRange(counts.Max() - counts.Min(), 0, 2);
    }

    [Fact]
    public void Day_ids_stay_clear_of_the_shipped_and_the_players_own_pictures()
    {
        Assert.Equal(DailyPictures.FirstId, DailyPictures.IdOf(DailyPictures.Epoch));
        Assert.True(DailyPictures.FirstId > Hueline.Content.Import.ImportedPictures.LastId);
        var day = new DateOnly(2031, 7, 9);
        Assert.Equal(day, DailyPictures.DayOf(DailyPictures.IdOf(day)));
        Assert.True(DailyPictures.IsDaily(DailyPictures.IdOf(day)));
        Assert.False(DailyPictures.IsDaily(Hueline.Content.Import.ImportedPictures.FirstId));
    }

    [Fact]
    public void Fixed_point_turns_match_the_runtimes_sine_closely()
    {
        for (var k = -50; k <= 400; k++)
        {
            var t = k / 97.0;
            Assert.Equal(Math.Sin(t * 2 * Math.PI), Turns.Sin(t), 9);
            Assert.Equal(Math.Cos(t * 2 * Math.PI), Turns.Cos(t), 9);
        }
    }
}
