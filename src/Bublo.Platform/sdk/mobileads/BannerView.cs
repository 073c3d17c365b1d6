using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.MobileAds;

/// <summary>A banner strip anchored to the top or bottom of the window. It shows itself once loaded.</summary>
public sealed class BannerView
{
    private readonly MobileAdsSdk _sdk;
    private TestBannerStrip? _strip;
    private ResponseInfo? _response;
    private bool _hidden;
    private volatile bool _destroyed;
    private int _loadGeneration;

    public BannerView(MobileAdsSdk sdk, string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed => _destroyed;
    public bool IsLoaded => _response != null && !_destroyed;
    /// <summary>Whether the strip is on screen now.</summary>
    public bool IsVisible => _strip != null && _strip.Visible;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>Height in density-independent pixels.</summary>
    public int HeightDp => Size.IsAdaptive ? AdaptiveHeightDp(WidthDp) : Size.Height;

    public int WidthDp => Size.IsAdaptive && Size.Width <= 0 ? (int)(_sdk.Engine.Screen.Width * 160f / Dpi) : Size.Width;

    private float Dpi => _sdk.Engine.Screen.Dpi > 0 ? _sdk.Engine.Screen.Dpi : 160f;

    public float HeightInPixels => HeightDp * Dpi / 160f;
    public float WidthInPixels => WidthDp * Dpi / 160f;

    /// <summary>Anchored adaptive banners grow with the width, from 50 dp up to 90 dp.</summary>
    public static int AdaptiveHeightDp(int widthDp) => Math.Clamp(widthDp * 15 / 100, 50, 90);

    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
        {
            Log.Warning("[MobileAds] LoadAd on a destroyed banner view ignored.");
            return;
        }
        int generation = ++_loadGeneration;
        _sdk.Load(AdKind.Banner, AdUnitId, request ?? new AdRequest(), (error, response) =>
        {
            if (error != null || response == null)
            {
                var e = error ?? new LoadAdError(AdErrorCode.InternalError, "Internal error.");
                OnBannerAdLoadFailed?.Invoke(e);
                return;
            }
            // the strip is engine UI: build it on the main thread, then report as the SDK would
            _sdk.ExecuteInUpdate(() =>
            {
                if (_destroyed || generation != _loadGeneration) return;
                _response = response;
                _strip ??= TestBannerStrip.Create(_sdk, this);
                _strip.Visible = !_hidden;
                _sdk.RaiseOffThread(() => OnBannerAdLoaded?.Invoke());
                if (!_hidden) RaiseImpression();
            });
        }, Size, Position);
    }

    public void Show()
    {
        if (_destroyed) return;
        bool wasVisible = IsVisible;
        _hidden = false;
        if (_strip != null)
        {
            _strip.Visible = true;
            if (!wasVisible) RaiseImpression();
        }
    }

    public void Hide()
    {
        _hidden = true;
        if (_strip != null) _strip.Visible = false;
    }

    public void Destroy()
    {
        _destroyed = true;
        _strip?.Remove();
        _strip = null;
    }

    private void RaiseImpression()
    {
        var paid = _sdk.NextPaidValue();
        _sdk.RaiseOffThread(() =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(paid);
        });
    }

    /// <summary>The strip was tapped: the landing page opens outside the app (once the app lets it) and the player comes back.</summary>
    internal void Click()
    {
        if (_destroyed) return;
        _sdk.ClickThrough(() =>
        {
            _sdk.RaiseOffThread(() =>
            {
                OnAdClicked?.Invoke();
                OnAdFullScreenContentOpened?.Invoke();
            });
            _sdk.After(_sdk.Options.AwaySeconds, () => _sdk.RaiseOffThread(() => OnAdFullScreenContentClosed?.Invoke()));
        });
    }
}
