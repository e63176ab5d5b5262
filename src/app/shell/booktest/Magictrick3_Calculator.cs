using System.Globalization;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Shell.BookTest;

/// <summary>
/// The calculator of the book test. It works as an ordinary calculator, except for one sequence: a
/// multiplication of two three-character numbers followed by a division by a four-character number
/// shows a page number with decimals instead of the quotient, arms the hidden keyword display and
/// writes that page's two keywords into <see cref="txt_keywords"/>.
/// </summary>
public sealed class Magictrick3_Calculator : Component
{
    public enum OPERATION { NONE = 0, PLUS = 1, TIMES = 2, MINUS = 3, DIVIDE = 4, EQUALS = 5 }

    public const int MaxPages = 300;
    private const string AccessKey = PrefKeys.MagicTrick3_Access;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public Text? outputText;
    public Text? memoryText;
    public Text? txt_keywords;

    public int step1;
    public int step2;
    public double total;
    public double number;
    public OPERATION operation = OPERATION.NONE;
    public bool newNumber = true;
    public double memory;
    public bool lastEquals;
    public bool isReset;

    // The value the display stands for. The display can read an error word ("NaN" for a result too big
    // to show, "Infinity"); reading the display back then uses this value instead of parsing the word.
    private double _shown;

    public string Display => outputText?.Content ?? "";

    public override void Start()
    {
        for (int p = MaxPages; p >= 1; p--)
        {
            if (Prefs.GetString(PrefKeys.keyword1_P + p).Length > 0 || Prefs.GetString(PrefKeys.keyword2_P + p).Length > 0)
            {
                Prefs.SetInt(PrefKeys.MagicTrick3_NbPages, p);
                break;
            }
        }
        Disarm();
        if (!isReset) ClearEverything();
    }

    // ---------------------------------------------------------------- number format

    /// <summary>
    /// Below one: an integer digit and up to seven decimals; above 99999999 (finite): "NaN", the
    /// display's overflow word; otherwise eight significant digits.
    /// </summary>
    public static string Format(double n)
    {
        if (n == 0) return "0"; // negative zero too: a calculator never shows "-0"
        if (Math.Abs(n) < 1) return Tidy(n.ToString("0.#######", Inv));
        if (Math.Abs(n) > 99999999 && double.IsFinite(n)) return "NaN";
        return n.ToString("G8", Inv);
    }

    // A tiny negative number rounds to "-0" with the decimal pattern; it shows as "0".
    private static string Tidy(string s) => s == "-0" ? "0" : s;

    /// <summary>The shortest exact decimal form of a number, used for the operand length tests.</summary>
    public static string TextForm(double n) => n.ToString(Inv);

    // ---------------------------------------------------------------- keys

    public void NumberPressed(int N)
    {
        AndroidHaptic.HapticFeedback();
        Disarm();
        if (N == 0 && Display == "0") return;
        EntryAfterResult();
        if (newNumber || !IsPlainNumber(Display)) SetDisplay(N.ToString(Inv));
        else
        {
            if (Digits(Display) > 7) return;
            SetDisplay(Display + N.ToString(Inv));
        }
        number = ReadDisplay();
        _shown = number;
        newNumber = false;
        // A new number after the reveal ends it: a later multiplication multiplies again.
        step2 = 0;
    }

    public void DotPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        EntryAfterResult();
        if (newNumber || !IsPlainNumber(Display))
        {
            // A point typed first begins a new number; it never extends the previous result.
            SetDisplay("0.");
            number = 0;
            _shown = 0;
        }
        else if (!Display.Contains('.', StringComparison.Ordinal))
        {
            SetDisplay(Display + ".");
            number = ReadDisplay();
            _shown = number;
        }
        newNumber = false;
    }

    public void CPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        number = 0;
        newNumber = true;
        lastEquals = false;
        ShowOutput();
    }

    public void CEPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        ClearEverything();
    }

    public void MPlusPressed() => MemoryAdd(+1);
    public void MMinusPressed() => MemoryAdd(-1);

    private void MemoryAdd(int sign)
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        memory += sign * number;
        newNumber = true;
        ShowOutput();
    }

    public void MRPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        EntryAfterResult();
        number = memory;
        newNumber = true;
        ShowOutput();
    }

    public void MCPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        memory = 0;
        ShowOutput();
    }

    public void PercentPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        EntryAfterResult();
        number = total * number / 100;
        ShowOutput();
        newNumber = true;
    }

    public void SqrtPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        EntryAfterResult();
        number = Math.Sqrt(ReadDisplay());
        ShowOutput();
        newNumber = true;
    }

    public void PMPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        EntryAfterResult();
        number = -ReadDisplay();
        ShowOutput();
    }

    public void PlusPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        updateTotal();
        operation = OPERATION.PLUS;
    }

    public void MinusPressed()
    {
        AndroidHaptic.HapticFeedback();
        ClearSteps();
        Disarm();
        updateTotal();
        operation = OPERATION.MINUS;
    }

    /// <summary>Division keeps the steps: it is the key that completes the secret sequence.</summary>
    public void DividePressed()
    {
        AndroidHaptic.HapticFeedback();
        Disarm();
        updateTotal();
        operation = OPERATION.DIVIDE;
    }

    /// <summary>Inert while the hidden display is armed, so the revealed page stays on the display.</summary>
    public void TimesPressed()
    {
        if (Armed) return;
        AndroidHaptic.HapticFeedback();
        updateTotal();
        operation = OPERATION.TIMES;
    }

    public void EqualsPressed()
    {
        AndroidHaptic.HapticFeedback();
        lastEquals = false;
        updateTotal();
        lastEquals = true;
    }

    public void OperatorPressed(OPERATION o)
    {
        AndroidHaptic.HapticFeedback();
        updateTotal();
        operation = o;
    }

    // ---------------------------------------------------------------- other operations

    public void reset(double f)
    {
        ClearSteps();
        Disarm();
        isReset = true;
        ClearEverything();
        number = f;
        SetShown(f);
        newNumber = true;
    }

    public void ShowOutput() => SetShown(number);

    public void ShowTotal() => SetShown(total);

    public void updateTotal()
    {
        if (!lastEquals)
        {
            switch (operation)
            {
                case OPERATION.NONE: total = number; break;
                case OPERATION.PLUS: total += number; break;
                case OPERATION.MINUS: total -= number; break;
                case OPERATION.TIMES:
                    if (step2 != 1)
                    {
                        step2 = 0;
                        Disarm();
                        step1 = TextForm(number).Length == 3 && TextForm(total).Length == 3 ? 1 : 0;
                        total *= number;
                    }
                    break;
                case OPERATION.DIVIDE:
                    if (step1 == 1 && TextForm(number).Length == 4) Reveal();
                    else
                    {
                        step1 = step2 = 0;
                        total /= number;
                        Disarm();
                    }
                    break;
            }
        }
        ShowTotal();
        newNumber = true;
        lastEquals = false;
    }

    /// <summary>Puts a page number with four random decimals in the total and its keywords in the hidden text.</summary>
    private void Reveal()
    {
        step2 = 1;
        Prefs.SetString(AccessKey, "ok");
        int pages = Prefs.GetInt(PrefKeys.MagicTrick3_NbPages);
        int page = Engine.Random.Range(1, pages);
        Log.Info("LAST_PAGE: " + pages.ToString(Inv));
        int decimals = Engine.Random.Range(1000, 9999);
        total = double.Parse(page.ToString(Inv) + "." + decimals.ToString(Inv), Inv);
        if (txt_keywords != null)
            txt_keywords.Content = Prefs.GetString(PrefKeys.keyword1_P + page) + "\n" + Prefs.GetString(PrefKeys.keyword2_P + page);
    }

    // ---------------------------------------------------------------- helpers

    public bool Armed => Prefs.GetString(AccessKey) == "ok";

    private void Disarm() => Prefs.SetString(AccessKey, "no");

    private void ClearSteps() => step1 = step2 = 0;

    // CE without its key tap: the start of the scene and reset use it too.
    private void ClearEverything()
    {
        total = number = memory = 0;
        lastEquals = false;
        newNumber = true;
        operation = OPERATION.NONE;
        ShowOutput();
    }

    // After "=", a key that puts a new entry on the display starts a new sum from that entry;
    // otherwise the next operator would keep the old result and drop what was just entered.
    private void EntryAfterResult()
    {
        if (!lastEquals) return;
        lastEquals = false;
        operation = OPERATION.NONE;
    }

    private void SetShown(double n)
    {
        _shown = n;
        SetDisplay(Format(n));
        if (memoryText != null) memoryText.Content = memory != 0 ? "M" : "";
    }

    private void SetDisplay(string s)
    {
        if (outputText != null) outputText.Content = s;
    }

    private double ReadDisplay() =>
        IsPlainNumber(Display) ? double.Parse(Display, NumberStyles.Float, Inv) : _shown;

    /// <summary>Digits, at most one point and a leading minus: what typing can extend.</summary>
    private static bool IsPlainNumber(string s)
    {
        if (s.Length == 0) return false;
        int start = s[0] == '-' ? 1 : 0;
        if (start == s.Length) return false;
        bool dot = false, digit = false;
        for (int i = start; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '.') { if (dot) return false; dot = true; }
            else if (c is >= '0' and <= '9') digit = true;
            else return false;
        }
        return digit;
    }

    private static int Digits(string s)
    {
        int n = 0;
        foreach (var c in s) if (c != '-' && c != '.') n++;
        return n;
    }
}
