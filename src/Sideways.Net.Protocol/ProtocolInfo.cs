namespace Sideways.Net.Protocol;

/// <summary>Constants both ends agree on.</summary>
public static class ProtocolInfo
{
    public const string ApplicationId = "Sideways";
    /// <summary>
    /// Bumped whenever the message layout changes; a client of another version is refused at connection with
    /// <see cref="DisconnectCause.VersionMismatch"/>. 2: cars stream one compact state and send their loadout as a call.
    /// </summary>
    public const int ProtocolVersion = 2;

    /// <summary>The game version a dedicated server expects unless told otherwise: the version the game ships as.</summary>
    public const string GameVersion = "V2.2.5";

    /// <summary>Serialized view streams per second, unless a client changes its own rate.</summary>
    public const int DefaultSendRate = 20;

    /// <summary>Scene views take ids 1..999; instantiated views start here.</summary>
    public const int FirstInstantiatedViewId = 1000;
    /// <summary>Each actor instantiates views in its own block [actor × this, actor × this + this − 1].</summary>
    public const int ViewIdsPerActor = 1000;

    public const int MaxNicknameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxPropertyKeyLength = 64;
    public const int MaxTemplateNameLength = 128;
    public const int MaxMethodNameLength = 64;
    public const int MaxSceneNameLength = 128;

    /// <summary>All traffic uses one channel number; reliable-ordered and sequenced deliveries queue separately in it.</summary>
    public const byte Channel = 0;

    /// <summary>The key a client presents: application, its version and the protocol version.</summary>
    public static string ConnectionKey(string appVersion) => $"{ApplicationId}/{appVersion}/p{ProtocolVersion}";

    public static bool IsValidNickname(string? name) => IsPrintable(name, MaxNicknameLength);
    public static bool IsValidRoomName(string? name) => IsPrintable(name, MaxRoomNameLength);

    /// <summary>
    /// 1..max characters, not all white space, and every one of them visible: no control or format characters
    /// (bidirectional overrides, zero-width joiners), no line breaks, no unassigned or private-use code points,
    /// no spaces but the plain one, no blank letters and no more than a few combining marks on one letter.
    /// </summary>
    public static bool IsPrintable(string? text, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > maxLength) return false;
        var span = text.AsSpan();
        var marks = 0;
        while (!span.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(span, out var rune, out var used) != System.Buffers.OperationStatus.Done) return false;
            if (!IsVisible(rune)) return false;
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            marks = category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxCombiningMarks) return false;
            span = span[used..];
        }
        return true;
    }

    private const int MaxCombiningMarks = 3;

    private static bool IsVisible(System.Text.Rune rune)
    {
        switch (System.Text.Rune.GetUnicodeCategory(rune))
        {
            case System.Globalization.UnicodeCategory.Control:
            case System.Globalization.UnicodeCategory.Format:
            case System.Globalization.UnicodeCategory.Surrogate:
            case System.Globalization.UnicodeCategory.PrivateUse:
            case System.Globalization.UnicodeCategory.OtherNotAssigned:
            case System.Globalization.UnicodeCategory.LineSeparator:
            case System.Globalization.UnicodeCategory.ParagraphSeparator:
                return false;
            case System.Globalization.UnicodeCategory.SpaceSeparator:
                return rune.Value == ' ';
        }
        // Letters and symbols that draw as nothing.
        return rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F);
    }

    public static int ViewBlockStart(int actor) => actor * ViewIdsPerActor;
    public static int ViewOwnerBlock(int viewId) => viewId / ViewIdsPerActor;
}
