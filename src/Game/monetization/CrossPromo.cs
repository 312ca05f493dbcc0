using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Monetization
{
    /// <summary>
    /// The game's strip of our other apps: built-in icons in random order, none repeated before all are used. A tap asks
    /// the parent gate and then opens the app's store page (a desktop has no way to launch an installed app).
    /// </summary>
    public sealed class CrossPromo : Component
    {
        public const string ArtFolder = "props/crosspromo";
        /// <summary>The built-in apps; each icon's file is named after the app's package.</summary>
        public static readonly string[] Packages = { "com.pebblewood.bubbles", "com.pebblewood.traintown", "com.pebblewood.paintpond", "com.pebblewood.starnight" };
        public static readonly Vector2 IconSize = new(150, 150);

        public Node? content;
        public List<Sprite> icons = new();
        bool filled;

        public static List<Sprite> BuiltInIcons() => Packages.Select(p => new Sprite(p, new SvgFileSource($"{ArtFolder}/{p}.svg"), IconSize)).ToList();

        protected override void OnStart() => Fill();

        /// <summary>Gives every item under <see cref="content"/>, in order, the next drawn icon; once.</summary>
        public void Fill()
        {
            if (filled || content == null) return;
            filled = true;
            if (icons.Count == 0) return; // the items keep their template pictures
            // a generator of its own, made from the run's seed: the strip's order never shifts the draws of the rooms
            var random = new GameRandom(Rt.Random.Seed * 31 + 7);
            var left = new List<Sprite>();
            foreach (var child in content.Children)
            {
                if (child.GetComponent<ItemCrossPromo>() is not { } item) continue;
                // every icon once before any repeats
                if (left.Count == 0) left.AddRange(icons);
                int k = random.Range(0, left.Count);
                item.InitItem(left[k]);
                left.RemoveAt(k);
            }
        }

        /// <summary>The strip with <paramref name="count"/> items, at the panel's place for it.</summary>
        public static Node Build(Node parent, int count = 4)
        {
            var root = new Node("crossPromo", parent) { Position = new Vector2(0, 440), Size = new Vector2(1200, 160) };
            var strip = root.AddComponent<CrossPromo>();
            strip.content = root;
            strip.icons = BuiltInIcons();
            float step = 190;
            for (int i = 0; i < count; i++)
            {
                var n = new Node("itemCrossPromo" + i, root) { Size = IconSize, Position = new Vector2((i - (count - 1) / 2f) * step, 0) };
                var item = n.AddComponent<ItemCrossPromo>();
                item.icon = n.AddComponent<Image>();
                item.buttonIcon = n.AddComponent<ButtonBase>();
            }
            return root;
        }
    }

    /// <summary>One app of the strip: its icon, and its package name (the icon's name).</summary>
    public sealed class ItemCrossPromo : Component
    {
        /// <summary>The store's page of an app.</summary>
        public const string PlayStoreUrl = ExternalLinks.StoreScheme + "://details?id={0}";

        public ButtonBase? buttonIcon;
        public Image? icon;
        public string packageName = "";

        public void InitItem(Sprite img)
        {
            if (icon != null) icon.Sprite = img;
            packageName = img.Key;
            if (buttonIcon != null)
            {
                buttonIcon.onClick.RemoveAllListeners();
                buttonIcon.onClick.AddListener(OnIconClick);
            }
        }

        public string StoreUrl => string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayStoreUrl, packageName);

        /// <summary>The gate first; then the analytics of the tap and the app's store page.</summary>
        public void OnIconClick()
        {
            if (packageName.Length == 0) return;
            ExternalLinks.OpenBehindGate(StoreUrl, LogEvent);
        }

        /// <summary>The tap's event: the package name (dots as underscores, as event names allow) with itself as its parameter.</summary>
        public void LogEvent()
        {
            var name = packageName.Replace('.', '_');
            if (name.Length > 40) name = name[..40];
            AdAnalytics.Instance.LogEvent(name, new EventParameter(name, 1));
        }
    }
}

namespace Pebblewood.Game.Monetization
{
    /// <summary>
    /// A row of up to three icons of the house network's apps; the built-in ones until the first server ad is usable.
    /// </summary>
    public sealed class PlimoAdsIconManager : Component
    {
        public const int MaxIcons = 3;
        public Template? itemPre;
        public Node? contentIcons;
        public List<Sprite> defaultIcons = new();
        public List<string> defaultLink = new();
        List<ItemIconCrossPromo> itemIcons = new();
        PlimoAdsManager? house;

        public IReadOnlyList<ItemIconCrossPromo> Items => itemIcons;

        protected override void OnStart()
        {
            itemIcons = new List<ItemIconCrossPromo>();
            house = AdsManager.Instance.PlimoAdsControl as PlimoAdsManager;
            if (house != null) house.UpdateAdsAssets += InitListIcons;
            InitListIcons();
        }

        protected override void OnDestroy()
        {
            if (house != null) house.UpdateAdsAssets -= InitListIcons;
        }

        public void InitListIcons()
        {
            Clear();
            if (house is not { IsAdsAssetsAble: true }) { LoadDefault(); return; }
            StartRoutine(After(0.1f, () =>
            {
                var list = house.ListAdAssets ?? Array.Empty<AdAsset?>();
                foreach (var asset in list.Take(MaxIcons))
                    if (asset != null) Add(asset.Icon, asset.UrlGame);
            }));
        }

        static System.Collections.IEnumerator After(float seconds, Action then)
        {
            yield return Wait.RealSeconds(seconds);
            then();
        }

        public void LoadDefault()
        {
            for (int i = 0; i < defaultIcons.Count; i++) Add(defaultIcons[i], i < defaultLink.Count ? defaultLink[i] : "");
        }

        void Add(Sprite? icon, string url)
        {
            var node = itemPre?.Instantiate(contentIcons ?? Node) ?? ItemIconCrossPromo.Build(contentIcons ?? Node);
            if (node.GetComponent<ItemIconCrossPromo>() is not { } item) { node.DestroyImmediate(); return; }
            item.InitializeItem(icon, url);
            int i = itemIcons.Count;
            node.Position = new Vector2((i - 1) * 170, 0);
            itemIcons.Add(item);
        }

        public void Clear()
        {
            foreach (var item in itemIcons) if (!item.IsDestroyed && item.HasNode) item.Node.DestroyImmediate();
            itemIcons = new List<ItemIconCrossPromo>();
        }
    }

    /// <summary>One icon of the row: a tap asks the gate, then opens the app's page.</summary>
    public sealed class ItemIconCrossPromo : Component
    {
        public Image? icon;
        public Button? btn;
        public string url = "";

        public static Node Build(Node parent)
        {
            var n = new Node("itemIconCrossPromo", parent) { Size = new Vector2(150, 150) };
            var item = n.AddComponent<ItemIconCrossPromo>();
            item.icon = n.AddComponent<Image>();
            item.btn = n.AddComponent<Button>();
            return n;
        }

        protected override void OnStart() { if (btn != null) btn.Clicked += OnClickIcon; }
        protected override void OnEnable() => AdAnalytics.Instance.TrackShowIcons();

        public void InitializeItem(Sprite? icon_, string url_)
        {
            if (icon != null) { icon.Sprite = icon_; icon.Enabled = icon_ != null; }
            url = url_ ?? "";
        }

        public void OnClickIcon()
        {
            if (url.Length == 0) return;
            ExternalLinks.OpenBehindGate(url, AdAnalytics.Instance.TrackClickIcons);
        }
    }

    /// <summary>One banner of the house network's first app; it keeps what it had until a server ad is usable.</summary>
    public sealed class NativeCrossPromo : Component
    {
        public Image? icon;
        public Button? btn;
        public string url = "";
        PlimoAdsManager? house;

        public static NativeCrossPromo Build(Node parent)
        {
            var n = new Node("nativeCrossPromo", parent) { Size = new Vector2(480, 240) };
            var native = n.AddComponent<NativeCrossPromo>();
            native.icon = n.AddComponent<Image>();
            native.btn = n.AddComponent<Button>();
            return native;
        }

        protected override void OnStart()
        {
            if (btn != null) btn.Clicked += OnClickIcon;
            house = AdsManager.Instance.PlimoAdsControl as PlimoAdsManager;
            if (house != null) house.UpdateAdsAssets += InitNativeAds;
            InitNativeAds();
        }

        protected override void OnEnable() { if (house != null) InitNativeAds(); }

        protected override void OnDestroy()
        {
            if (house != null) house.UpdateAdsAssets -= InitNativeAds;
        }

        public void InitNativeAds()
        {
            AdAnalytics.Instance.TrackShowNative();
            // the first usable entry: an entry still downloading has no banner to show yet
            if (house is not { IsAdsAssetsAble: true } || house.ListAdAssets?.FirstOrDefault(a => a is { Able: true }) is not { } first) return;
            if (icon != null) icon.Sprite = first.Banner;
            url = first.UrlGame;
        }

        /// <summary>A tap without an address (no server ad yet) does nothing; otherwise the gate, then the page.</summary>
        public void OnClickIcon()
        {
            if (url.Length == 0) { Log.Info("NativeCrossPromo: no address yet; the tap is ignored"); return; }
            ExternalLinks.OpenBehindGate(url, () =>
            {
                PlimoAdsNetworking.PostData(ConstValue.AdClick);
                AdAnalytics.Instance.TrackClickNative();
            });
        }
    }
}
