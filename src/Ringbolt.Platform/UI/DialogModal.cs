/*
 * Shows an alert whose panel grows with its wrapped message, and closes through the inherited
 * Close from either the button's click or a key.
 */
using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>An alert: a title, a message and one button. The button, Enter and Escape close it.</summary>
public sealed class DialogModal : Modal
{
    public string Title { get; }
    public string Message { get; }
    public string ButtonText { get; }

    public DialogModal(string title, string message, string buttonText)
    {
        Title = title;
        Message = message;
        ButtonText = string.IsNullOrEmpty(buttonText) ? "OK" : buttonText;
    }

    protected internal override void Build()
    {
        AddBackdrop();
        string message = ToastLayer.Wrap(Message, 30);
        int lines = 1;
        foreach (char c in message) if (c == '\n') lines++;
        // Repeats the message label's font size of 38 and AddLabel's 1.2 line factor, so these
        // must change together; two lines give 91.2.
        float messageHeight = lines * 38f * 1.2f;
        float height = 120f + 70f + messageHeight + 40f + 110f;
        var panel = AddSprite(root.transform, "Panel", ModalStyle.PanelSprite, Vector2.Zero, new Vector2(600, height), 1, sliced: true);
        panel.raycastTarget = true;
        // Children are placed from the panel's centre: one message line gives height 385.6, top
        // 192.8 and the title at 122.8.
        float top = height / 2;
        AddLabel(panel.transform, "Title", Title, new Vector2(0, top - 70), 52f, ModalStyle.Gold, 2, 540);
        AddLabel(panel.transform, "Message", message, new Vector2(0, top - 140 - messageHeight / 2), 38f, ModalStyle.Cream, 2, 540);
        AddButton(panel.transform, "Button", new Vector2(0, -top + 80), new Vector2(260, 96), 3, Close, text: ButtonText,
            sprite: "btn_green");
    }

    /// <summary>
    /// Replaces the default without calling HandleFocusKeys, so Tab and arrows show no ring, and
    /// Backspace and the east button do not close it.
    /// </summary>
    protected internal override void HandleInput()
    {
        if (ModalInput.GetKeyDown(Key.Enter) || ModalInput.GetKeyDown(Key.Escape) || ModalInput.GetKeyDown(Key.Space)
            || ModalInput.GetKeyDown(Key.GamepadSouth))
            Close();
    }
}
