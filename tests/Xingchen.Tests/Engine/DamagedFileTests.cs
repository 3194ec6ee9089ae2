/*
 * Checks that DamagedFile.MoveAside renames a database and its side files as one set and returns
 * the new name of the database. The time is passed in, so the expected names are fixed.
 */
using Xingchen.Engine.Storage;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public class DamagedFileTests
{
    /// <summary>
    /// Stamp is this time written as year to second, so the two must be changed together.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 4, 3, 2, 1);
    private const string Stamp = ".corrupt-20260504030201";

    // An earlier move that left any one of its names behind keeps them: the new move takes the next number.
    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    [InlineData("-journal")]
    public void A_move_never_lands_on_a_name_an_earlier_move_left(string earlierSuffix)
    {
        using var dir = new TempDir();
        var db = dir.File("prefs.db");
        File.WriteAllText(db, "damaged");
        File.WriteAllText(db + "-wal", "wal");
        File.WriteAllText(db + "-shm", "shm");
        // A single taken name is enough to move the whole set on to "-2", so that the side files
        // still match their database, as in "prefs.db" + Stamp + "-2-wal".
        File.WriteAllText(db + Stamp + earlierSuffix, "earlier");

        var moved = DamagedFile.MoveAside(db, Now);

        Assert.Equal(db + Stamp + "-2", moved);
        Assert.Equal("damaged", File.ReadAllText(moved));
        Assert.Equal("wal", File.ReadAllText(moved + "-wal"));
        Assert.Equal("shm", File.ReadAllText(moved + "-shm"));
        Assert.Equal("earlier", File.ReadAllText(db + Stamp + earlierSuffix));
        Assert.False(File.Exists(db) || File.Exists(db + "-wal") || File.Exists(db + "-shm"));
    }

    [Fact]
    public void A_journal_left_without_its_database_is_moved_too()
    {
        using var dir = new TempDir();
        var db = dir.File("host.db");
        File.WriteAllText(db + "-journal", "journal");

        var moved = DamagedFile.MoveAside(db, Now);

        // The returned path is only the base name here: no database was there to move.
        Assert.Equal(db + Stamp, moved);
        Assert.Equal("journal", File.ReadAllText(moved + "-journal"));
        Assert.False(File.Exists(db + "-journal"));
    }
}
