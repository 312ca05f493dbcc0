/*
 * Turns ad and icon happenings into named analytics events. The Track methods build a name and go
 * through LogEvent, where one flag decides on the log line and the other on sending. Callers come
 * in by Instance, which loads the asset at first use and keeps it in the slot.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Services
{
    /// <summary>The analytics wrapper of the house-ad and cross-promotion parts; a data asset ("GA setting").</summary>
    public sealed class AdAnalytics
    {
        public const string AssetName = "GA setting";

        static readonly RuntimeSlot<AdAnalytics> slot = new();

        /// <summary>Write a log line for every event.</summary>
        public bool debug = true;
        /// <summary>Actually send events to the service.</summary>
        public bool sendTracking = true;

        public static AdAnalytics Instance
        {
            get
            {
                var instance = slot.Value;
                if (instance == null)
                {
                    instance = LoadSource.LoadObject<AdAnalytics>(AssetName);
                    if (instance == null)
                    {
                        Log.Error("Missing GA setting SO in Resources folder");
                        // an inert stand-in, so callers go on and the error is written once
                        instance = new AdAnalytics { debug = false, sendTracking = false };
                    }
                    slot.Set(instance);
                }
                // Runs on every access, so collection switched off elsewhere comes back on at the
                // next read of Instance. Without a runtime, ServiceClient.Current throws here.
                ServiceClient.Current.Analytics.SetAnalyticsCollectionEnabled(true);
                return instance;
            }
        }

        public void Preload() { }

        public void LogEvent(string name, params EventParameter[] parameter)
        {
            if (debug) Log.Info("<color=yellow>GA log:</color> " + name);
            if (!sendTracking) return;
            var analytics = ServiceClient.Current.Analytics;
            // Null takes the name-only call, because the client loops over the parameters it is
            // given.
            if (parameter == null || parameter.Length == 0) analytics.LogEvent(name);
            else analytics.LogEvent(name, parameter);
        }

        /// <summary>
        /// Position "home" and network "abc" give "rv_show_abc_home". The client refuses names over
        /// 40 characters, which leaves 31 for both parts together.
        /// </summary>
        public void TrackShowRewardVideoAds(string showPos, string adsNet) => LogEvent("rv_show_" + adsNet + "_" + showPos);
        public void TrackClickVideoRewardAds() => LogEvent("rv_click");
        public void TrackShowIcons() => LogEvent("icons_display");
        public void TrackClickIcons() => LogEvent("icons_click");
        public void TrackShowNative() => LogEvent("native_display");
        public void TrackClickNative() => LogEvent("native_click");
    }
}
