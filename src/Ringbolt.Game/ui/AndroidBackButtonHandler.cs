using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>Has no effect: the game handles no back key.</summary>
public sealed class AndroidBackButtonHandler : Behaviour { }
