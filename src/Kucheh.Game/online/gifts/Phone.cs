/*
 * Sends a dialled code to the gift service and offers the returned gifts one at a time. FetchGifts
 * shows the phone and connects the gift section to the static events; dialling passes the code on
 * the screen to GiftsWindow, whose routine posts it, parses the reply and shows the first gift in
 * GiftSection. Collecting a gift raises the section's event, on which the window shows the next
 * gift or closes and FetchGifts tells outside listeners. The pieces find the error texts and
 * categories through FetchGifts.Instance, which is set in Awake, so nothing opens through it
 * before then.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Kucheh.Game.Online;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Timing;
using Kucheh.Platform.UI;

namespace VoskGames;

/// <summary>The gift phone's service: opens the phone and passes each collected gift on to the menu.</summary>
public sealed class FetchGifts : Behaviour, IFetchGifts
{
    private static FetchGifts? _instance;

    public static FetchGifts? Instance => _instance;

    /// <summary>Where the gift service is; empty means its place on the studio's web server.</summary>
    public string webserviceUrl = "";
    public const string GiftPath = "/_webservices/gift.php";
    public RewardCategory[] categories = [];
    public string noInternetErrorMessage = "", serverNotAvailableErrorMessage = "", generalErrorMessage = "";
    public Phone? phone;
    public bool initialized;
    /// <summary>Writes the error texts and item names in the current language; runs each time the phone opens.</summary>
    public Action<FetchGifts>? WriteTexts;

    public static event Action<int, int>? OnCollected;

    /// <summary>
    /// Static members outlive a host, so the old instance and its listeners are dropped here.
    /// </summary>
    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        _instance = null;
        OnCollected = null;
    }

    /// <summary>
    /// Listeners added through the interface join the static event's list, so both ways of
    /// subscribing get the same calls and are cleared together.
    /// </summary>
    event Action<int, int>? IFetchGifts.OnCollected
    {
        add => OnCollected += value;
        remove => OnCollected -= value;
    }

    protected override void Awake()
    {
        _instance = this;
        Host.RegisterUnlessTaken<IFetchGifts>(this);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IFetchGifts>(this);
        // The check keeps a newer instance in place when an older one is destroyed after it.
        if (_instance == this) _instance = null;
    }

    public void Activate()
    {
        WriteTexts?.Invoke(this);
        // The flag keeps a second opening from subscribing again, which would report each gift
        // twice. It is set only once a section is found, so a later opening tries again.
        if (!initialized && phone?.giftsWindow?.giftSection is { } section)
        {
            section.OnCollected += Collected;
            initialized = true;
        }
        phone?.ActivatePhone();
    }

    private static void Collected(int categoryIndex, int item)
    {
        // Goes through a method because an event can be raised only inside its own class.
        // Listeners of Phone hear of the gift before those of FetchGifts.
        Phone.RaiseCollected(categoryIndex, item);
        OnCollected?.Invoke(categoryIndex, item);
    }

    /// <summary>The category of that id, or null.</summary>
    public RewardCategory? Category(int id)
    {
        // With duplicate ids the first category in the array wins.
        foreach (var c in categories) if (c.categoryIndex == id) return c;
        return null;
    }
}

/// <summary>The phone: a keypad, a small screen with the dialled code, paste by a long press, and dial.</summary>
public sealed class Phone : Behaviour
{
    public const int ScreenLimit = 20;
    public const float LongPressSeconds = 0.75f;

    public SceneObject? phoneObj;
    public Label? screenText;
    public AudioSource? dialButtonSoundEffect;
    public GiftsWindow? giftsWindow;
    public SceneObject? pasteButton;
    /// <summary>
    /// Unscaled clock time at which the touch began; it matters only while isTouching is true.
    /// </summary>
    public float touchTime;
    public bool isTouching;

    public static event Action<int, int>? OnCollected;

    internal static void RaiseCollected(int categoryIndex, int item) => OnCollected?.Invoke(categoryIndex, item);

    [ResetOnNewHost]
    internal static void ResetStatics() => OnCollected = null;

    public static void Activate() => FetchGifts.Instance?.Activate();

    /// <summary>The dialled code as on the screen.</summary>
    public string Code => screenText?.Text ?? "";

    public bool IsShown => phoneObj is { ActiveSelf: true };

    protected override void Awake() => phoneObj?.SetActive(false);

    protected override void Start()
    {
        if (screenText is not null) screenText.Text = "";
        pasteButton?.SetActive(false);
    }

    /// <summary>
    /// Hides the gifts window because typed keys and the phone's close button are ignored while it
    /// is open. The code on the screen is left as it was.
    /// </summary>
    public void ActivatePhone()
    {
        giftsWindow?.Hide();
        phoneObj?.SetActive(true);
    }

    public void KeypadButton_Click(string character)
    {
        if (screenText is null || string.IsNullOrEmpty(character)) return;
        if (screenText.Text.Length >= ScreenLimit)
        {
            Host.Log.Info("screen is full");
            return;
        }
        screenText.Text += character;
        var c = character[0];
        // Digits rise in pitch from 0.85 for 0 through 0.925 for 5 to 0.985 for 9; other keys
        // sound at 0.85.
        PlayKey(char.IsAsciiDigit(c) ? 0.85f + 0.015f * (c - '0') : 0.85f);
    }

    public void BackSpaceButton_Click()
    {
        // The length check is needed because cutting the last character off an empty string would
        // throw.
        if (screenText is null || screenText.Text.Length == 0) return;
        screenText.Text = screenText.Text[..^1];
        PlayKey(null);
    }

    public void ResetButton_Click()
    {
        if (screenText is not null) screenText.Text = "";
        PlayKey(null);
    }

    /// <summary>
    /// A null pitch leaves the source at the pitch of the last key that set one.
    /// </summary>
    private void PlayKey(float? pitch)
    {
        if (dialButtonSoundEffect is null) return;
        if (pitch is { } p) dialButtonSoundEffect.Pitch = p;
        dialButtonSoundEffect.Play();
    }

    public void ScreenText_Touched()
    {
        isTouching = true;
        touchTime = Host.Clock.UnscaledTime;
    }

    public void ScreenText_Detouched() => isTouching = false;

    protected override void Update()
    {
        // On a keyboard the keys can be typed too, Backspace and Enter included.
        if (IsShown && giftsWindow is not { IsOpen: true })
        {
            // Typed characters are added before Enter is looked at, so a digit and Enter arriving
            // in the same update dial the code with that digit in it.
            var input = Host.Input;
            foreach (var c in input.TypedText)
                if (char.IsAsciiDigit(c) || c is '*' or '#') KeypadButton_Click(c.ToString());
            if (input.WasPressed(Kucheh.Platform.Input.Key.Backspace)) BackSpaceButton_Click();
            if (input.WasPressed(Kucheh.Platform.Input.Key.Enter)) DialButton_Click();
        }
        // A touch begun at 10.0 does nothing at 10.5 and shows the paste button at 10.75. Clearing
        // isTouching afterwards makes one press count once, however long it is held.
        if (!isTouching || Host.Clock.UnscaledTime - touchTime < LongPressSeconds) return;
        isTouching = false;
        pasteButton?.SetActive(true);
    }

    public void PasteButton_Click()
    {
        pasteButton?.SetActive(false);
        if (screenText is null) return;
        // Pasted characters go after what is already on the screen; with 12 there, pasting "3-4 #"
        // gives "1234#".
        screenText.Text += KeepDialable(OnlinePlatform.For(Host).Clipboard.GetText());
    }

    /// <summary>The characters of <paramref name="text"/> that can be dialled: decimal digits of any script, "*" and "#".</summary>
    public static string KeepDialable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        // Digits of other scripts are kept as they are, not turned into ASCII ones: "a۱۲-3#"
        // becomes "۱۲3#".
        foreach (var c in text)
            if (char.IsDigit(c) || c is '*' or '#') kept.Append(c);
        return kept.ToString();
    }

    public void DialButton_Click() => giftsWindow?.Activate(Code);

    public void CloseButton_Click()
    {
        // The phone stays up while the gifts window is open; that window has to be closed first.
        if (giftsWindow is { IsOpen: true }) return;
        phoneObj?.SetActive(false);
    }
}

/// <summary>The gifts of one dialled code, offered one at a time.</summary>
public sealed class GiftsWindow : Behaviour
{
    public const float TimeoutSeconds = 10f;

    public SceneObject? windowObj, downloadingObj, errorSection, noGiftsObj, closeButton;
    public GiftSection? giftSection;
    public Label? errorText;
    /// <summary>
    /// True from dialling until the window is closed. The request routine reads it after its waits,
    /// so a late reply does not change a closed window.
    /// </summary>
    public bool validRequest;
    public string code = "";
    public int currentGiftIndex;
    /// <summary>
    /// Filled from the front; the first slot whose isFull is false marks the end.
    /// </summary>
    public GiftStruct[] gifts = new GiftStruct[GiftReply.MaxGifts];
    /// <summary>
    /// A second subscription would advance the index twice per collected gift and skip one.
    /// </summary>
    private bool _subscribed;

    public bool IsOpen => windowObj is { ActiveSelf: true };

    public void Hide() => windowObj?.SetActive(false);

    public void Activate(string code)
    {
        if (giftSection is not null && !_subscribed)
        {
            giftSection.OnCollected += OnGiftCollected;
            _subscribed = true;
        }
        windowObj?.SetActive(true);
        this.code = code ?? "";
        errorSection?.SetActive(false);
        noGiftsObj?.SetActive(false);
        giftSection?.Hide();
        downloadingObj?.SetActive(true);
        closeButton?.SetActive(false);
        gifts = new GiftStruct[GiftReply.MaxGifts];
        validRequest = true;
        // Ends an earlier request first, since validRequest is true again and its late reply would
        // otherwise be shown as the answer to this code.
        StopAllRoutines();
        StartRoutine(Request(this.code));
    }

    private IEnumerator Request(string dialled)
    {
        var fetch = FetchGifts.Instance;
        var endpoint = OnlinePlatform.For(Host).WebServer;
        var known = false;
        endpoint.WhenKnown(() => known = true);
        // The callback may already have run during the call above, in which case no wait is
        // needed.
        if (!known) yield return Wait.Until(() => known);
        // A configured address wins over the web server's own, which may be null.
        var url = fetch is { webserviceUrl.Length: > 0 } ? fetch.webserviceUrl : endpoint.Url(FetchGifts.GiftPath);
        WebResponse reply;
        if (url is null)
        {
            // The text contains "resolve" so that ErrorFor picks the no-internet message, as for a
            // failed host lookup.
            reply = new WebResponse { Ok = false, Error = "Cannot resolve destination host" };
        }
        else
        {
            // The dialled code travels in the form field named email.
            var request = Host.Web.PostForm(url, new Dictionary<string, string> { ["email"] = dialled }, TimeoutSeconds);
            yield return request;
            reply = request.Response!;
        }
        if (!reply.Ok)
        {
            if (!validRequest) yield break;
            ShowError(ErrorFor(reply.Error, fetch));
            yield break;
        }
        var parsed = GiftReply.Parse(reply.Text);
        gifts = parsed.Gifts;
        if (!validRequest) yield break;
        // A malformed reply also has its slots cleared, so without this test it would look like a
        // reply with no gifts.
        if (parsed.Malformed)
        {
            Host.Log.Warn("gifts: the reply is not in the gift format");
            ShowError(fetch?.generalErrorMessage ?? "");
            yield break;
        }
        downloadingObj?.SetActive(false);
        currentGiftIndex = 0;
        // Slots fill from the front, so an empty first one means no gifts at all. A reply that
        // does not begin with "done" ends up here too.
        if (gifts[0].isFull) giftSection?.Activate(gifts[0]);
        else noGiftsObj?.SetActive(true);
        closeButton?.SetActive(true);
    }

    /// <summary>Which of the three error texts a transport error gets.</summary>
    public static string ErrorFor(string error, FetchGifts? texts)
    {
        // Lower case makes the tests below ignore case. Their order matters: a text with both
        // "resolve" and "not found" gets the no-internet message, while "404 Not Found" alone gets
        // the server one and a null or unknown error the general one.
        var e = (error ?? "").ToLowerInvariant();
        if (e.Contains("resolve", StringComparison.Ordinal)) return texts?.noInternetErrorMessage ?? "";
        if (e.Contains("couldn't connect", StringComparison.Ordinal) || e.Contains("not found", StringComparison.Ordinal) || e.Contains("notfound", StringComparison.Ordinal))
            return texts?.serverNotAvailableErrorMessage ?? "";
        return texts?.generalErrorMessage ?? "";
    }

    private void ShowError(string text)
    {
        if (errorText is not null) errorText.Text = text;
        errorSection?.SetActive(true);
        downloadingObj?.SetActive(false);
        closeButton?.SetActive(true);
    }

    /// <summary>
    /// Sends the code of the last dialling again, not what the phone's screen holds now.
    /// </summary>
    public void RetryButton_Click() => Activate(code);

    public void CloseButton_Click()
    {
        // Does not stop a running request, only makes it end quietly once its reply is in.
        validRequest = false;
        Hide();
    }

    private void OnGiftCollected(int categoryIndex, int item)
    {
        // With three gifts, collecting the third moves the index to 3, an empty slot, and the
        // window closes. With ten it reaches 10, where the length test prevents a read past the
        // array.
        currentGiftIndex++;
        if (currentGiftIndex < gifts.Length && gifts[currentGiftIndex].isFull) giftSection?.Activate(gifts[currentGiftIndex]);
        else CloseButton_Click();
    }
}

/// <summary>One gift on show: its picture, its name and why it was given.</summary>
public sealed class GiftSection : Behaviour
{
    public SceneObject? sectionObj;
    public Kucheh.Platform.UI.Image? frameImage, itemImage;
    public Label? itemNameText, reasonText;
    public string reason = "";
    public int catID, itemID;

    public event Action<int, int>? OnCollected;

    public bool IsShown => sectionObj is { ActiveSelf: true };

    public void Hide() => sectionObj?.SetActive(false);

    public void Activate(GiftStruct gift) => Activate(gift.CategoryID, gift.ItemID, gift.Reason);

    public void Activate(int catID, int itemID, string reason)
    {
        this.catID = catID;
        this.itemID = itemID;
        this.reason = reason;
        if (FetchGifts.Instance?.Category(catID) is { } category)
        {
            if (itemImage is not null) itemImage.Sprite = category.icon;
            if (itemNameText is not null) itemNameText.Text = Format(category.textFormat, itemID);
        }
        // Only the label gets the shaped text; the reason field keeps it as received.
        if (reasonText is not null) reasonText.Text = PersianLang.Shape(reason);
        sectionObj?.SetActive(true);
    }

    /// <summary>A category's format with the item in place of {0}; a broken format shows the item alone.</summary>
    public static string Format(string format, int item)
    {
        var text = item.ToString(CultureInfo.InvariantCulture);
        // With item 50, "{0} coins" gives "50 coins", while "{1}" or a lone "{" throws and gives
        // "50". The item is passed as text, so number formats such as {0:N0} have no effect.
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "{0}", text); }
        catch (FormatException) { return text; }
    }

    public void CollectButton_Click()
    {
        // Hiding has to come before the event: the window's handler may show the next gift in this
        // same section, and hiding afterwards would remove it.
        Hide();
        OnCollected?.Invoke(catID, itemID);
    }
}
