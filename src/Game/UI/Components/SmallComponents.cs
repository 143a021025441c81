using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Framework;

namespace Game.UI;

/// <summary>Where the maker's legal pages live. Registered in the resource store under <see cref="ResourceName"/> when a build needs another site.</summary>
public sealed class LegalLinksSettings : DataAsset
{
    public const string ResourceName = "LegalLinksSettings";
    public const string DefaultSiteAddress = "https://www.quillhaven-games.com";

    /// <summary>The maker's web site, without a trailing slash.</summary>
    public string siteAddress = DefaultSiteAddress;

    /// <summary>The configured site address (the default when none is registered).</summary>
    public static string SiteAddress
    {
        get
        {
            var address = EngineRuntime.Current != null ? Load<LegalLinksSettings>(ResourceName)?.siteAddress : null;
            return (string.IsNullOrWhiteSpace(address) ? DefaultSiteAddress : address).TrimEnd('/');
        }
    }
}

/// <summary>A button that opens the maker's privacy-policy or terms-of-use page in the system browser.</summary>
public sealed class PrivacyPolicyAndTermsOfUse : Behaviour
{
    public enum URLType { PrivacyPolicy = 0, TermsOfUse = 1 }

    private Button? _button;
    public URLType urlType;
    public string privacyPolicyURL = LegalLinksSettings.SiteAddress + "/privacy-policy";
    public string termsOfUseURL = LegalLinksSettings.SiteAddress + "/terms-of-use";

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button == null)
        {
            Log.Warning("[PrivacyPolicyAndTermsOfUse] '" + Name + "' has no button.");
            return;
        }
        _button.OnClick.AddListener(ButtonClick);
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick.RemoveListener(ButtonClick);
    }

    public void ButtonClick() => WebBrowser.OpenUrl(urlType == URLType.PrivacyPolicy ? privacyPolicyURL : termsOfUseURL);
}

/// <summary>Plays one animation clip on its object on unscaled time, so it keeps moving while the game is paused.</summary>
public sealed class UnscaledAnimation : Behaviour
{
    public AnimationClip? m_animation;
    private float currentTime;

    public float CurrentTime => currentTime;

    protected override void Update()
    {
        if (m_animation == null) return;
        currentTime += Time.UnscaledDeltaTime;
        m_animation.SampleAnimation(GameObject, currentTime);
        if (currentTime > m_animation.Length) currentTime = 0f;
    }
}

/// <summary>A marker with no fields and no behaviour.</summary>
public sealed class SoundTypeController : Behaviour { }
