using System.Globalization;
using System.Text;
using Quarn;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// Limits the text of the input field on its object by width units instead of characters: a narrow
/// character counts 1, a wide one 2 (which ones are wide depends on <see cref="m_SplitType"/>).
/// Characters are UTF-16 code units, so each half of a surrogate pair counts on its own.
/// </summary>
public class CheckInputFieldLength : Behaviour
{
    /// <summary>Which characters count 2.</summary>
    public enum SplitType
    {
        /// <summary>Those whose ASCII form is a question mark: every non-ASCII character and '?' itself.</summary>
        ASCII = 1,

        /// <summary>Those of more than one byte in the platform's default encoding (UTF-8: every non-ASCII character).</summary>
        GB = 2,

        /// <summary>Those above U+00FF.</summary>
        Unicode = 3,

        /// <summary>Those of more than one byte in UTF-8; each one is also written to the engine's log.</summary>
        UTF8 = 4,
    }

    /// <summary>The input field on this object, found when the behaviour starts.</summary>
    public InputField? input;

    /// <summary>The most width units allowed; the field's own character limit once started.</summary>
    public int nCharacterLimit = 10;

    public SplitType m_SplitType = SplitType.GB;

    /// <summary>Replaces the field's text by its allowed prefix.</summary>
    public void Check()
    {
        if (input != null)
            input.Text = GetSplitName(m_SplitType);
    }

    /// <summary>The allowed prefix of the field's text in <paramref name="checkType"/>; an unknown mode gives the empty text.</summary>
    public string GetSplitName(SplitType checkType)
    {
        var text = input?.Text ?? string.Empty;
        // More than the limit in units always weighs more than the limit, so the rest cannot matter.
        var temp = text[..(int)Math.Min(text.Length, Math.Max(0L, nCharacterLimit + 1L))];
        return checkType switch
        {
            SplitType.ASCII => SplitNameByASCII(temp),
            SplitType.GB => SplitNameByGB(temp),
            SplitType.Unicode => SplitNameByUnicode(temp),
            SplitType.UTF8 => SplitNameByUTF8(temp),
            _ => string.Empty,
        };
    }

    public string SplitNameByASCII(string temp) => Split(temp, static c => c > 0x7F || c == '?');

    // The default encoding of .NET is UTF-8 on every platform, as on the phones this mode was made for.
    public string SplitNameByGB(string temp) => Split(temp, static c => c > 0x7F);

    public string SplitNameByUnicode(string temp) => Split(temp, static c => c > 0xFF);

    public string SplitNameByUTF8(string temp)
    {
        ArgumentNullException.ThrowIfNull(temp);
        return Split(temp, c =>
        {
            // A lone half of a pair encodes as the replacement character, three bytes.
            var bytes = Encoding.UTF8.GetBytes([c]);
            var line = new StringBuilder("[").Append(temp).Append(']');
            foreach (var b in bytes)
                line.Append(Convert.ToString(b, 2)).Append("  ");
            Quarn.Logging.Log.Info(line.ToString());
            Quarn.Logging.Log.Info("字节数=" + bytes.Length.ToString(CultureInfo.InvariantCulture));
            return bytes.Length > 1;
        });
    }

    protected override void Start()
    {
        input = GameObject.GetComponent<InputField>();
        if (input == null)
            return;
        nCharacterLimit = input.CharacterLimit;
        if (nCharacterLimit > 0)
            input.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        if (input != null)
            input.OnValueChanged.RemoveListener(OnValueChanged);
    }

    private void OnValueChanged(string value) => Check();

    /// <summary>
    /// The prefix before the first character that takes the running total above the limit. The cut
    /// never falls between the halves of a pair: half an emoji would be a broken character.
    /// </summary>
    private string Split(string temp, Func<char, bool> wide)
    {
        ArgumentNullException.ThrowIfNull(temp);
        long total = 0;
        for (int i = 0; i < temp.Length; i++)
        {
            total += wide(temp[i]) ? 2 : 1;
            if (total > nCharacterLimit)
            {
                int cut = i > 0 && char.IsLowSurrogate(temp[i]) && char.IsHighSurrogate(temp[i - 1]) ? i - 1 : i;
                return temp[..cut];
            }
        }
        return temp;
    }
}
