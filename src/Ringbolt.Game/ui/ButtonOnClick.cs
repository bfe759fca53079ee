using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>A button that sends a message by name to a target object, then plays the button sound.</summary>
public sealed class ButtonOnClick : UIButtonSound
{
    public GameObject? target;
    public string? message;

    public override void OnClick()
    {
        Send();
        var sm = SoundManager.Instance;
        if (sm is not null) sm.PlaySound(sm.button);
    }

    public void Send()
    {
        if (string.IsNullOrEmpty(message)) return;
        if (target is null || !target.IsAlive()) target = gameObject;
        target.SendMessage(message, gameObject);
    }
}
