using Xingchen.Engine;
using Xingchen.Engine.Resources;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Puzzle;

public class LevelFileTests
{
    [Fact]
    public void A_level_file_is_read_once_and_a_new_resource_store_is_read_afresh()
    {
        using var h = new GameHarness();
        h.Frame();
        var g = h.Game;
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("stardate"));
        File.WriteAllText(dir.File("stardate/7"), string.Join("\r\n", Enumerable.Repeat("0,1,2,3,4,0,1,2,3,4", 10)));
        Services.Resources = new ResourceStore(dir.Path);
        g.ReadCSVResetGame(7);
        var first = g.AllStars().Select(s => (int)s.m_color).ToArray();

        // Replayed with the file gone: the same board, from what was read the first time.
        File.Delete(dir.File("stardate/7"));
        g.ReadCSVResetGame(7);
        Assert.Equal(first, g.AllStars().Select(s => (int)s.m_color));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4 }, first[..10]);

        // Other resources: read again, and gone there, so a fresh two-colour board is laid out.
        Services.Resources = new ResourceStore(dir.Path);
        g.ReadCSVResetGame(7);
        Assert.Equal(100, g.AllStars().Count());
        Assert.InRange(g.AllStars().Select(s => s.m_color).Distinct().Count(), 1, 2);
    }
}
