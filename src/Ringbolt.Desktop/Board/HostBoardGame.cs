using Ringbolt.Game;

namespace Ringbolt.Desktop.Board;

/// <summary>The game's side of the board, reached through the host door only.</summary>
public sealed class HostBoardGame : IBoardGame
{
    public string BuildId => HostHooks.BuildId;
    public object? RunScene => HostHooks.Run;
    public void SetRunSeedProvider(Func<ulong?>? provider) => HostHooks.RunSeedProvider = provider;

    public event Action<byte[], int>? RunRecorded
    {
        add => HostHooks.RunRecorded += value;
        remove => HostHooks.RunRecorded -= value;
    }
}
