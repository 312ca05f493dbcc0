using System.Collections;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Services
{
    /// <summary>Fetches the push-messaging token once and hands it to whoever waits; a data asset ("FCM setting").</summary>
    public sealed class PushMessaging
    {
        public const string AssetName = "FCM setting";

        static readonly RuntimeSlot<PushMessaging> slot = new();

        public string userToken = "";
        public bool isTokenReady;

        public string UserToken => userToken;
        public bool IsTokenReady => isTokenReady;

        /// <summary>The manager; the first access starts fetching the token.</summary>
        public static PushMessaging Instance
        {
            get
            {
                var instance = slot.Value;
                if (instance == null)
                {
                    var loaded = LoadSource.LoadObject<PushMessaging>(AssetName);
                    if (loaded == null) Log.Error("Missing FCM setting SO in Resources folder");
                    // without the asset it never fetches: waiters keep waiting, as they would
                    instance = slot.Set(loaded ?? new PushMessaging())!;
                    if (loaded != null) PersistentHost.Instance.StartRoutine(instance.FetchToken());
                }
                return instance;
            }
        }

        public void Preload() { }

        IEnumerator FetchToken()
        {
            isTokenReady = false;
            var request = ServiceClient.Current.Messaging.RequestToken();
            while (!request.IsCompleted) yield return null;
            if (!request.Succeeded) yield break;
            userToken = request.Token;
            isTokenReady = true;
        }

        /// <summary>Replaces the token with a new random one (a fresh start); waiters still waiting get the new one.</summary>
        public void RenewToken()
        {
            userToken = ServiceClient.Current.Messaging.RenewToken();
            isTokenReady = true;
        }

        /// <summary>Calls back with the token as soon as it is there; at once when it already is.</summary>
        public void CheckAndGetToken(Action<string>? onTokenReady) => PersistentHost.Instance.StartRoutine(WaitToken(onTokenReady));

        IEnumerator WaitToken(Action<string>? onTokenReady)
        {
            while (!isTokenReady) yield return null;
            onTokenReady?.Invoke(userToken);
        }
    }
}
