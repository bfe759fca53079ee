namespace Ringbolt.Desktop.Tests;

public class BenchBlocksTests
{
    [Theory]
    [InlineData(10, 4)]
    [InlineData(7, 3)]
    [InlineData(3, 1)]
    public void SceneAndClearTakeTurns_InBlocks_WithEveryFrameCounted(int frames, int blocks)
    {
        var order = new List<char>();
        var r = BenchBlocks.Run(frames, blocks, () => order.Add('s'), () => order.Add('c'));

        Assert.Equal(frames, r.Scene.Frames);
        Assert.Equal(frames, r.Clear.Frames);
        Assert.Equal(blocks, r.BlockMeansMs.Length);
        // Runs of one kind, changing kind at every block boundary: s c c s s c ... (one untimed frame per block).
        var runs = new List<(char kind, int length)>();
        foreach (char c in order)
            if (runs.Count > 0 && runs[^1].kind == c) runs[^1] = (c, runs[^1].length + 1);
            else runs.Add((c, 1));
        Assert.Equal(frames + blocks, order.Count(c => c == 's'));
        Assert.Equal('s', runs[0].kind);
        // Neighbouring blocks of one kind merge: one run more than there are blocks.
        Assert.Equal(blocks + 1, runs.Count);
    }

    [Fact]
    public void BytesAllocated_AreCountedOverTheSceneFramesOnly()
    {
        var kept = new List<byte[]>();
        var sceneAllocates = BenchBlocks.Run(20, 2, () => kept.Add(new byte[1000]), () => { });
        var clearAllocates = BenchBlocks.Run(20, 2, () => { }, () => kept.Add(new byte[1000]));

        Assert.InRange(sceneAllocates.BytesPerFrame, 1000, 1200);
        Assert.Equal(0, clearAllocates.SceneBytes);
    }
}
