using System.Collections;
using Sleight.Platform;
using Sleight.App.Shell.Server;
using Sleight.App.Frame;
using Sleight.App.Shell;

namespace Sleight.App.Tricks.Letters;

/// <summary>
/// Trick 19: the link goes out through the share sheet, the phone waits for the spectator to open it
/// and then to send two lines, and plays them back hidden in a grid of random capitals. The grid
/// flickers behind a blinking flash, two gaps open in its middle and fill with scrambled letters, then
/// a sweep from the left freezes it column by column and the lines settle into the gaps.
/// </summary>
public sealed class Magictrick19_RandomLetters : Component
{
    /// <summary>Width of the grid in columns.</summary>
    public const int Columns = 45;
    /// <summary>Width of each side piece of a prediction row: they meet on the centre column.</summary>
    public const int SideWidth = 23;
    /// <summary>The matrix counter stops one past this, so a longer line would never reach the reveal.</summary>
    public const int MaxLineLength = 20;
    public const float PollRate = 2f;

    public Text? txt_01, txt_02, txt_03, txt_04, txt_05, txt_06, txt_07, txt_08, txt_09;
    public Text? txt_prediction1, txt_prediction2;
    public Text? txt_prediction1_L1, txt_prediction1_L2, txt_prediction1_R1, txt_prediction1_R2;
    public Text? txt_prediction2_L1, txt_prediction2_L2, txt_prediction2_R1, txt_prediction2_R2;
    public GameObject? BlinkWhite, GroupTXTs, WaitingFor;

    /// <summary>Where the polls go; the hosts the app was installed with unless set otherwise.</summary>
    public AccompliceHosts? Hosts;

    public string txt_line1 = "", txt_line2 = "";
    public int anim_step;
    public int current_position;
    public int last_position1, last_position2;
    public string st = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public string char_spaces = new(' ', 38);

    // The spectator's page can report each step more than once (overlapping polls); only the first
    // report of each moves the trick on, so a late reply cannot stop or restart the animation.
    private bool _opened, _answered;
    private bool _revealScheduled;
    private int _shownStep, _shownPosition;
    private Image? _flash;
    private Text?[] _lines = [];
    // Room for a row of the spectator's characters, each of which can be several UTF-16 units.
    private readonly char[] _buf = new char[2 * Columns + SideWidth + 16 * MaxLineLength];
    private int _n;
    private Action<bool>? _onClick;
    private Action<string>? _onAnswer;

    public override void Awake()
    {
        _lines = [txt_01, txt_02, txt_03, txt_04, txt_05, txt_06, txt_07, txt_08, txt_09];
        _flash = BlinkWhite?.GetComponent<Image>();
        _onClick = opened => { if (opened) ReceiveClick("1"); };
        _onAnswer = ReceiveAnswer;
        // Each text gets room for the longest row it can hold now, so that the rows' first frames and
        // their growing gaps and sweeps later make no arrays.
        foreach (var t in (ReadOnlySpan<Text?>)[.. _lines, txt_prediction1, txt_prediction2, txt_prediction1_L1, txt_prediction1_L2,
            txt_prediction1_R1, txt_prediction1_R2, txt_prediction2_L1, txt_prediction2_L2, txt_prediction2_R1, txt_prediction2_R2])
        {
            t?.ReserveContent(_buf.Length);
        }
    }

    public override void Start()
    {
        anim_step = 0;
        current_position = 0;
        StartCoroutine(ShareLink());
    }

    /// <summary>Hands the link to the share sheet and the clipboard, then waits for the spectator.</summary>
    private IEnumerator ShareLink()
    {
        yield return WaitForEndOfFrame.Instance;
        var link = Prefs.GetString(PrefKeys.MagicTrick19_Link);
        Engine.Services.Share.ShareText("", link);
        // The platform has one copy buffer, shared by the clipboard facility and the engine.
        Engine.Services.Clipboard.SetText(link);
        InvokeRepeating(nameof(Waiting_Accomplice), 0, PollRate);
    }

    private AccompliceClient Client => new(Engine, Hosts ?? AccompliceHosts.FromOptions(Engine));

    /// <summary>One poll: has the spectator opened the link?</summary>
    public void Waiting_Accomplice() =>
        StartCoroutine(Client.PollClick(Prefs.GetString(PrefKeys.MagicTrick19_ID), _onClick!));

    /// <summary>One poll: has the spectator sent the lines?</summary>
    public void Check_Data() =>
        StartCoroutine(Client.PollAnswer(Prefs.GetString(PrefKeys.MagicTrick19_ID), _onAnswer!));

    /// <summary>What a click poll's reply does: "1" means the link is open; then the lines are awaited.</summary>
    public void ReceiveClick(string data_click)
    {
        if (data_click != "1" || _opened || _answered) return;
        _opened = true;
        CancelInvoke();
        AndroidHaptic.HapticFeedback();
        WaitingFor?.SetActive(false);
        InvokeRepeating(nameof(Check_Data), 0, PollRate);
    }

    /// <summary>What an answer poll's reply does: the two lines joined by "|" start the animation.</summary>
    public void ReceiveAnswer(string data_txt)
    {
        if (_answered || string.IsNullOrEmpty(data_txt)) return;
        // Only the first two pieces count; an answer without the bar is not one the page sends.
        if (!AccompliceProtocol.TrySplitLinkAndId(data_txt, out var first, out var second))
        {
            Log.Warning($"MT19: the answer \"{data_txt}\" holds no \"|\"; still waiting");
            return;
        }
        _answered = true;
        Log.Info("MT19: " + data_txt);
        txt_line1 = Fitted(first);
        txt_line2 = Fitted(second);
        CancelInvoke();
        Engine.Device.Vibrate();
        Invoke(nameof(LaunchAnimSTEP1), 0);
        WaitingFor?.SetActive(false);
    }

    /// <summary>
    /// The line as the grid shows it, one character (grapheme cluster) a cell, in the order the cells
    /// read on screen: a right-to-left line is turned round so it reads correctly from its right end.
    /// The grid has room for <see cref="MaxLineLength"/> characters a row; the rest is cut, not left to
    /// hang the reveal.
    /// </summary>
    private string Fitted(string line)
    {
        if (TextElements.Count(line) > MaxLineLength)
        {
            Log.Warning($"MT19: \"{line}\" is longer than {MaxLineLength} letters; the grid shows the first {MaxLineLength}");
            line = TextElements.Truncate(line, MaxLineLength);
        }
        return TextElements.VisualOrder(line);
    }

    /// <summary>A string of <paramref name="n"/> letters drawn independently from the alphabet; "" for n of 0 or less.</summary>
    public string GenerateRand(int n)
    {
        if (n <= 0) return "";
        return string.Create(n, this, static (span, self) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = self.RandomLetter();
        });
    }

    private char RandomLetter() => st[Engine.Random.Range(0, st.Length)];

    // ---------------------------------------------------------------- phases

    public void LaunchAnimSTEP1()
    {
        anim_step = 1;
        Scramble();
        GroupTXTs?.SetActive(true);
        Invoke(nameof(LaunchAnimSTEP2), 1f);
    }

    public void LaunchAnimSTEP2() => StartCoroutine(FadeFlash());

    /// <summary>The flash keeps blinking every frame while it fades out over a second.</summary>
    private IEnumerator FadeFlash()
    {
        float a = 1f;
        while (true)
        {
            if (_flash != null) _flash.Color = Color.White.WithAlpha(a);
            yield return null;
            a -= Time.DeltaTime;
            if (a < 0) break;
        }
        BlinkWhite?.SetActive(false);
        anim_step = 2;
        InvokeRepeating(nameof(MatrixEffect), 0.5f, 0.1f);
    }

    public void LaunchAnimSTEP3()
    {
        CancelInvoke();
        anim_step = 3;
        current_position = 0;
        InvokeRepeating(nameof(StartReveal), 0, 0.1f);
    }

    public void MatrixEffect()
    {
        if (current_position <= MaxLineLength) current_position++;
    }

    public void StartReveal()
    {
        if (current_position <= Columns) current_position++;
    }

    public override void Update()
    {
        // The counters move after this frame's texts are built; the picture follows the texts.
        _shownStep = anim_step;
        _shownPosition = current_position;
        switch (anim_step)
        {
            case 1:
                if (BlinkWhite != null) BlinkWhite.SetActive(!BlinkWhite.ActiveSelf);
                Scramble();
                break;
            case 2: Matrix(); break;
            case 3: Reveal(); break;
        }
    }

    /// <summary>Every line and every side piece random; the gaps are not open yet.</summary>
    private void Scramble()
    {
        RandomLines();
        ScrambleSides();
    }

    private void ScrambleSides()
    {
        for (int row = 1; row <= 2; row++)
        {
            SetRandom(Left1(row), SideWidth);
            SetRandom(Left2(row), SideWidth);
            Compose(Right1(row), 1, SideWidth - 1);
            Compose(Right2(row), 1, SideWidth - 1);
        }
    }

    private void Matrix()
    {
        int p = current_position;
        if (p > Math.Max(Cells(1), Cells(2)) && !_revealScheduled)
        {
            // The first of these calls cancels any other, so one is enough.
            _revealScheduled = true;
            Invoke(nameof(LaunchAnimSTEP3), 1f);
        }
        RandomLines();
        if (p == 0)
        {
            ScrambleSides();
            return;
        }
        for (int row = 1; row <= 2; row++)
        {
            int len = Cells(row);
            SetRandom(Centre(row), Math.Min(p, len));
            // The gap widens with the counter until it holds the whole line, then stays.
            if (p <= len) SetGap(row, p);
            OpenGap(row, Gap(row));
        }
    }

    private void Reveal()
    {
        int p = current_position;
        if (p > Columns) return;
        if (p == 0)
        {
            for (int row = 1; row <= 2; row++)
            {
                SetRandom(Centre(row), Cells(row));
                OpenGap(row, Gap(row));
            }
            RandomLines();
            return;
        }
        // Column p and everything left of it keep what they show; the rest keeps changing.
        for (int row = 1; row <= 2; row++)
        {
            int w = Gap(row);
            FreezeLeft(Left1(row), p, w);
            FreezeLeft(Left2(row), p, w);
        }
        FreezeRight(Right1(1), p, last_position1);
        FreezeRight(Right2(1), p, last_position1);
        RevealCentre(1, p, last_position1);
        RevealCentre(2, p, last_position2);
        FreezeRight(Right1(2), p, last_position2);
        FreezeRight(Right2(2), p, last_position2);
        for (int i = 0; i < _lines.Length; i++)
        {
            var t = _lines[i];
            if (t == null) continue;
            Begin();
            Keep(t.ContentSpan, 0, p);
            Letters(Columns - p);
            End(t);
        }
    }

    private void FreezeLeft(Text? t, int p, int w)
    {
        if (t == null) return;
        Begin();
        Keep(t.ContentSpan, 0, p);
        Letters(SideWidth - 1 - w - p);
        Spaces(w + 1);
        End(t);
    }

    private void FreezeRight(Text? t, int p, int w)
    {
        if (t == null) return;
        if (p < w + SideWidth + 1)
        {
            Compose(t, w + 1, SideWidth - 1 - w);
            return;
        }
        Begin();
        Spaces(w + 1);
        Keep(t.ContentSpan, w + 1, p - w - SideWidth);
        Letters(Columns - p);
        End(t);
    }

    /// <summary>The true line comes in one letter for every two columns the sweep has gone past the gap's start.</summary>
    private void RevealCentre(int row, int p, int w)
    {
        var line = Line(row);
        int cells = Cells(row);
        var t = Centre(row);
        if (p < SideWidth - w)
        {
            SetRandom(t, cells);
            return;
        }
        int k = (p - SideWidth + w) / 2;
        if (k > cells || t == null) return;
        Begin();
        Keep(line, 0, k);
        Letters(cells - k);
        End(t);
    }

    /// <summary>The side pieces of a row around a gap of <paramref name="w"/> + 1 spaces on either side of the centre column.</summary>
    private void OpenGap(int row, int w)
    {
        Compose(Left1(row), -(w + 1), SideWidth - 1 - w);
        Compose(Left2(row), -(w + 1), SideWidth - 1 - w);
        Compose(Right1(row), w + 1, SideWidth - 1 - w);
        Compose(Right2(row), w + 1, SideWidth - 1 - w);
    }

    private void RandomLines()
    {
        for (int i = 0; i < _lines.Length; i++) SetRandom(_lines[i], Columns);
    }

    // ---------------------------------------------------------------- what the scene reads

    /// <summary>Grid columns that no longer change in the texts as they stand: those the reveal's sweep has reached.</summary>
    public int FrozenColumns => _shownStep == 3 ? Math.Min(_shownPosition, Columns) : 0;

    /// <summary>How many letters of prediction row <paramref name="row"/> (1 or 2) are the spectator's own in the texts as they stand.</summary>
    public int RevealedLetters(int row)
    {
        if (_shownStep != 3 || _shownPosition == 0) return 0;
        int p = Math.Min(_shownPosition, Columns), w = Gap(row);
        if (p < SideWidth - w) return 0;
        return Math.Min((p - SideWidth + w) / 2, Cells(row));
    }

    // ---------------------------------------------------------------- rows by number

    private string Line(int row) => row == 1 ? txt_line1 : txt_line2;
    /// <summary>Cells the line of a row fills: its grapheme clusters, so an accent or an emoji never takes a cell of its own.</summary>
    private int Cells(int row) => TextElements.Count(Line(row));
    private int Gap(int row) => row == 1 ? last_position1 : last_position2;

    private void SetGap(int row, int w)
    {
        if (row == 1) last_position1 = w;
        else last_position2 = w;
    }

    private Text? Centre(int row) => row == 1 ? txt_prediction1 : txt_prediction2;
    private Text? Left1(int row) => row == 1 ? txt_prediction1_L1 : txt_prediction2_L1;
    private Text? Left2(int row) => row == 1 ? txt_prediction1_L2 : txt_prediction2_L2;
    private Text? Right1(int row) => row == 1 ? txt_prediction1_R1 : txt_prediction2_R1;
    private Text? Right2(int row) => row == 1 ? txt_prediction1_R2 : txt_prediction2_R2;

    // ---------------------------------------------------------------- building one text

    // Each text is built in one buffer and handed to its Text as characters: the rows change every
    // frame, and the grid draws them from the characters, so a frame makes no strings.

    /// <summary><paramref name="n"/> random letters.</summary>
    private void SetRandom(Text? t, int n)
    {
        if (t == null) return;
        Begin();
        Letters(n);
        End(t);
    }

    /// <summary>Spaces then letters (positive <paramref name="spaces"/>), or letters then spaces (negative).</summary>
    private void Compose(Text? t, int spaces, int letters)
    {
        if (t == null) return;
        Begin();
        if (spaces < 0)
        {
            Letters(letters);
            Spaces(-spaces);
        }
        else
        {
            Spaces(spaces);
            Letters(letters);
        }
        End(t);
    }

    private void Begin() => _n = 0;

    private void Letters(int count)
    {
        for (int i = 0; i < count && _n < _buf.Length; i++) _buf[_n++] = RandomLetter();
    }

    private void Spaces(int count)
    {
        while (count > 0 && _n < _buf.Length)
        {
            int chunk = Math.Min(Math.Min(count, char_spaces.Length), _buf.Length - _n);
            char_spaces.AsSpan(0, chunk).CopyTo(_buf.AsSpan(_n));
            _n += chunk;
            count -= chunk;
        }
    }

    /// <summary>Up to <paramref name="count"/> characters (clusters) of <paramref name="s"/> from cluster <paramref name="start"/>, as far as it goes.</summary>
    private void Keep(ReadOnlySpan<char> s, int start, int count)
    {
        if (count <= 0) return;
        int from = TextElements.PrefixLength(s, start);
        if (from >= s.Length) return;
        int length = TextElements.PrefixLength(s[from..], count);
        if (length > _buf.Length - _n) return;
        s.Slice(from, length).CopyTo(_buf.AsSpan(_n));
        _n += length;
    }

    private void End(Text t) => t.SetContent(_buf.AsSpan(0, _n));
}
