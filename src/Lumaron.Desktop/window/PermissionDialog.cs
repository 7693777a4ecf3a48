using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The platform's permission dialog, drawn by the desktop over the phone image while a request
/// waits: the screen dimmed, a centred card with the question and Deny / Allow buttons.
/// </summary>
public static class PermissionDialog
{
    private static readonly Color Dimming = new Color32(0, 0, 0, 150);
    private static readonly Color CardColour = new Color32(246, 243, 249, 255);
    private static readonly Color QuestionColour = new Color32(28, 27, 31, 255);
    private static readonly Color AllowColour = new Color32(66, 103, 178, 255);
    private static readonly Color AllowHover = new Color32(86, 123, 198, 255);
    private static readonly Color DenyHover = new Color32(226, 224, 236, 255);

    /// <summary>The question the dialog asks; a permission without words of its own is shown by its name.</summary>
    public static string Question(string permission) => permission switch
    {
        Permission.Camera => "Allow Lumaron to use the camera?",
        Permission.Microphone => "Allow Lumaron to record audio?",
        _ => $"Allow Lumaron to use {permission}?",
    };

    /// <summary>Where the card, its text and its buttons sit, in window pixels.</summary>
    public readonly record struct Layout(Rect Card, Rect Text, Rect Deny, Rect Allow, int FontSize, float LineHeight);

    /// <summary>The card centred on the phone screen, sized for the phone's width and <paramref name="lines"/> lines of question.</summary>
    public static Layout For(Rect screen, int lines)
    {
        var font = Math.Clamp((int)MathF.Round(screen.width * 0.045f), 10, 32);
        var lineHeight = font * 1.3f;
        var pad = font * 1.2f;
        var buttonHeight = font * 2.2f;
        var width = screen.width * 0.84f;
        var height = pad + Math.Max(1, lines) * lineHeight + pad + buttonHeight + pad * 0.75f;
        var card = new Rect(screen.x + (screen.width - width) / 2, screen.y + (screen.height - height) / 2, width, height);
        var text = new Rect(card.x + pad, card.y + pad, width - 2 * pad, Math.Max(1, lines) * lineHeight);
        var buttonWidth = (width - 2 * pad - pad / 2) / 2;
        var buttonY = card.yMax - pad * 0.75f - buttonHeight;
        var deny = new Rect(card.x + pad, buttonY, buttonWidth, buttonHeight);
        var allow = new Rect(card.xMax - pad - buttonWidth, buttonY, buttonWidth, buttonHeight);
        return new Layout(card, text, deny, allow, font, lineHeight);
    }

    /// <summary>The answer a click at <paramref name="point"/> gives: true Allow, false Deny, null neither.</summary>
    public static bool? Answer(in Layout layout, Vector2 point) =>
        layout.Allow.Contains(point) ? true : layout.Deny.Contains(point) ? false : null;

    /// <summary>Splits text into lines no wider than <paramref name="width"/> at spaces (a word longer than that keeps its own line).</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
    }

    /// <summary>Draws the dialog for <paramref name="permission"/> over the phone screen; returns the answer clicked this frame, if any.</summary>
    public static bool? Draw(string permission, Rect screen, Vector2 mouse, bool clicked)
    {
        var font = For(screen, 1).FontSize;
        var lines = Wrap(Question(permission), For(screen, 1).Text.width, s => GraphicsDevice.MeasureText(s, font).x);
        var layout = For(screen, lines.Count);

        GraphicsDevice.DrawRectangle(screen, Dimming);
        GraphicsDevice.DrawRectangle(layout.Card, CardColour);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = GraphicsDevice.MeasureText(lines[i], font).x;
            GraphicsDevice.DrawText(lines[i], new Vector2(layout.Text.x + (layout.Text.width - w) / 2, layout.Text.y + i * layout.LineHeight), font, QuestionColour);
        }
        Button(layout.Deny, "Deny", layout.FontSize, mouse, filled: false);
        Button(layout.Allow, "Allow", layout.FontSize, mouse, filled: true);
        return clicked ? Answer(layout, mouse) : null;
    }

    private static void Button(Rect r, string label, int font, Vector2 mouse, bool filled)
    {
        var hover = r.Contains(mouse);
        if (filled) GraphicsDevice.DrawRectangle(r, hover ? AllowHover : AllowColour);
        else
        {
            if (hover) GraphicsDevice.DrawRectangle(r, DenyHover);
            GraphicsDevice.DrawRectangleLines(r, 1, AllowColour);
        }
        var size = GraphicsDevice.MeasureText(label, font);
        GraphicsDevice.DrawText(label, new Vector2(r.x + (r.width - size.x) / 2, r.y + (r.height - size.y) / 2), font, filled ? Color.White : AllowColour);
    }
}
