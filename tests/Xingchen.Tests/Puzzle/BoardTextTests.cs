/*
 * Holds BoardTextWriter to the exact text BoardJson produces for the same board or box, so the two
 * can be swapped without changing stored records.
 */
using Xingchen.Game.Puzzle;

namespace Xingchen.Tests.Puzzle;

public class BoardTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(300)] // past the first buffer
    public void The_board_writer_writes_what_the_record_serializer_writes(int cells)
    {
        var list = new StarColorList();
        var writer = new BoardTextWriter();
        for (var round = 0; round < 2; round++) // the second board reuses the first one's buffer
        {
            list.colorList.Clear();
            writer.Begin();
            for (var i = 0; i < cells; i++)
            {
                // Round 1 shifts the coordinates, so y starts at -3 and signs get written. Cell 2
                // has 15838 % 5 = 3 plus int.MinValue, giving -2147483645, a near-longest number
                // for the buffer.
                var (x, y, colour) = (i / 10 + round, i % 10 - 3 * round, i * 7919 % 5 + (i == 2 ? int.MinValue : 0));
                list.colorList.Add(new StarColor { x = x, y = y, color = colour });
                writer.Cell(x, y, colour);
            }
            Assert.Equal(BoardJson.Write(list), writer.End());
        }
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(0, 0)]
    [InlineData(-1, int.MaxValue)]
    public void The_box_is_written_as_its_record_serializes(int x, int y) =>
        Assert.Equal(BoardJson.Write(new BoxColor { x = x, y = y }), BoardTextWriter.Box(x, y));
}
