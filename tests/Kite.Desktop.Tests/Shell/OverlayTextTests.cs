using Kite.Desktop.Shell;
using Kite.Engine.Graphics;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The shell's dialogs draw their texts in the app's face (Chinese included) and keep them inside the card.</summary>
public class OverlayTextTests
{
    public static TheoryData<int, int, string, string> Dialogs()
    {
        var data = new TheoryData<int, int, string, string>();
        (string Title, string Message)[] texts =
        [
            ("More games", "More apps from the same makers would be listed here."),
            ("风筝乐园", "没有网络连接，请连接网络后再试。视频还没有准备好，请稍后再试。我们会在这里列出同一家的更多游戏和更多好玩的东西。"),
            ("Kite", string.Concat(Enumerable.Repeat("A long message that goes on and on. ", 60))),
        ];
        foreach (var (w, h) in new[] { (720, 1280), (1280, 720), (1080, 2160), (1536, 2048), (320, 480) })
            foreach (var (title, message) in texts) data.Add(w, h, title, message);
        return data;
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialogs_texts_are_drawn_in_the_apps_face_inside_the_card(int w, int h, string title, string message)
    {
        using var device = new HeadlessDevice(w, h);
        var alert = new AlertOverlay(title, message, [("OK", () => { }), ("Cancel", () => { })]);
        device.BeginFrame();
        alert.Draw(device, 0);
        var card = alert.Card(w, h);
        var texts = device.Calls.Where(c => c.Kind == DrawCallKind.Text).ToList();

        // The device's built-in font (no glyph box recorded) has no Chinese: every text goes through a face.
        Assert.All(texts, t => Assert.True(t.Quad.P2.X > t.Quad.P0.X, $"'{t.Text}' drawn with the built-in font"));
        Assert.Contains(texts, t => t.Text == title);
        foreach (var t in texts)
        {
            Assert.True(t.Quad.P0.X >= card.X - 0.5f && t.Quad.P2.X <= card.X + card.W + 0.5f, $"'{t.Text}' runs out of the card sideways at {w}x{h}");
            Assert.True(t.Quad.P0.Y >= card.Y - 0.5f && t.Quad.P2.Y <= card.Y + card.H + 0.5f, $"'{t.Text}' runs out of the card at {w}x{h}");
        }
        Assert.InRange(card.Y, 0, h);
        Assert.InRange(card.Y + card.H, 0, h);
        // The message's text, joined again, is all there unless it had to be cut to the screen.
        var shown = string.Concat(texts.Where(t => t.Text != title && t.Text is not ("OK" or "Cancel")).Select(t => t.Text)).Replace(" ", "", StringComparison.Ordinal);
        if (!shown.EndsWith('…')) Assert.Equal(message.Replace(" ", "", StringComparison.Ordinal), shown);
        // The buttons stay below the message.
        var lastLine = texts.Where(t => t.Text != title && t.Text is not ("OK" or "Cancel")).Max(t => t.Quad.P2.Y);
        Assert.True(alert.ButtonBox(0, w, h).Y >= lastLine, "the buttons cover the message");
    }
}
