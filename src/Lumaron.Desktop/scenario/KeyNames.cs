/*
 * Turns a key name written in a scenario into a Key: one digit or letter by its offset, anything
 * longer through the enum.
 */
namespace Lumaron.Desktop.Scenarios;

/// <summary>Key names as people write them: "1", "a", "Escape", "LeftAlt", "UpArrow".</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Alpha0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        // Enum.TryParse also reads numbers, so without the digit check "12" could pass as a key's
        // value.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0]);
    }
}
