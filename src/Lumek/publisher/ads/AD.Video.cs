/*
 * Plays rewarded videos, tells whether one is ready, and watches readiness by timer. A play starts
 * a wait routine and then asks the SDK; the answer is written into the shared State, and the
 * routine, once it sees the completed flag, runs the callbacks and listeners. There is one result
 * slot for all positions, so it must be reset before a wait starts. Direct, lazy and timed
 * readiness checks all go through IsVideoReady, which also reports the offer and calls the ready
 * listeners.
 */
using System.Collections;
using Engine;
using Tesk;
using Vosk;

public static partial class AD
{
    /// <summary>
    /// Shows the rewarded video of the position. The callbacks run on a later frame, never inside this call; a second
    /// call before the first one's answer shares its answer (one answer completes both).
    /// </summary>
    public static void OpenVideo(string adName, Action? onPlayed, Action? onFailed = null, Action? onNotReady = null, Action? onCompleted = null)
    {
        var s = S;
        s.ecpm = 0;
        GameTJ.VideoAD_Play(adName);
        // The flag may still be true from the previous video, and a wait started then would end at
        // once with the old answer. Lowered first, it makes the routine yield at least once, which
        // keeps the callbacks out of this call.
        s.isVideoAdCompleted = false;
        s.videoAdResult = ADResult.NotReady;
        s.videoAdParam = null;
        Vosk.Task.Start(WaitVideo(s, adName, onPlayed, onFailed, onNotReady, onCompleted)).SetName("AD.OpenVideo " + adName);
        if (GameTest.isSkipVideoAd)
        {
            RecordVideo(s, adName, ADResult.Success, null);
            return;
        }
        var manager = Manager;
        if (manager is null)
        {
            // Only at quit: nobody will answer, so the wait ends now rather than never.
            RecordVideo(s, adName, ADResult.NotReady, null);
            return;
        }
        try { manager.OpenAd(adName, (r, p) => RecordVideo(s, adName, r, p)); }
        catch (InvalidOperationException e)
        {
            Log.Warn($"AD Video [{adName}]: the SDK cannot open it ({e.Message})");
            // A refused call is recorded as an answer too, because the routine started above ends
            // only when the flag is set.
            RecordVideo(s, adName, ADResult.NotReady, null);
        }
    }

    private static void RecordVideo(State s, string adName, ADResult result, ADParam? param)
    {
        Log.Debug(string.Format("=========> AD Video [{0}] open result = {1}", adName, result));
        s.videoAdParam = param;
        s.videoAdResult = result;
        // Set last, since the waiting routine reads the result and the param as soon as it sees
        // this flag.
        s.isVideoAdCompleted = true;
    }

    private static IEnumerator WaitVideo(State s, string adName, Action? onPlayed, Action? onFailed, Action? onNotReady, Action? onCompleted)
    {
        while (!s.isVideoAdCompleted) yield return null;
        switch (s.videoAdResult)
        {
            case ADResult.Success:
                // Set before the callbacks so that they can read it: 1 for a skipped video,
                // otherwise the param's ecpm, or 0 when the answer brought no param.
                s.ecpm = GameTest.isSkipVideoAd ? 1 : s.videoAdParam?.ecpm ?? 0;
                GameTJ.VideoAD_Success(adName);
                onPlayed?.Invoke();
                CallListeners(s.eventVideoPlayed, adName, "eventVideoPlayed");
                break;
            case ADResult.Failed:
                GameTJ.VideoAD_Fail(adName);
                onFailed?.Invoke();
                CallListeners(s.eventVideoFailed, adName, "eventVideoFailed");
                break;
            default:
                // Any result but Success and Failed ends here, with no GameTJ report and no
                // listeners; onCompleted still follows.
                onNotReady?.Invoke();
                break;
        }
        onCompleted?.Invoke();
    }

    /// <summary>Whether a video is ready now; with <paramref name="isForUI"/> a ready answer counts as a shown offer.</summary>
    public static bool IsVideoReady(string adName, bool isForUI = true)
    {
        bool ready;
        if (GameTest.isSkipVideoAd) ready = true;
        else
        {
            try { ready = Manager?.IsAdReady(adName) ?? false; }
            catch (InvalidOperationException) { ready = false; }
        }
        // With both switches on, the debug answer replaces the one found above, even the true of
        // isSkipVideoAd.
        if (GameTest.isEnabled && GameTest.useAdDebug) ready = GameTest.debugAdReady;
        Log.Debug("=========> AD Video [" + adName + " isReady = " + (ready ? "True" : "False"));
        if (isForUI && ready)
        {
            GameTJ.VideoAD_Show(adName);
            CallListeners(S.eventVideReady, adName, "eventVideReady");
        }
        return ready;
    }

    /// <summary>The cached readiness: the SDK is asked at most once per position per 5 s of real time.</summary>
    public static bool IsVideoReady_Lazy(string adName, bool isForUI = true)
    {
        var s = S;
        if (!s.lazyReadyStates.TryGetValue(adName, out var e)) s.lazyReadyStates[adName] = e = new LazyReadyState();
        var now = Time.RealtimeSinceStartup;
        // An answer fetched at 12 s is returned until 17 s, when the next call asks again. Calls
        // served from the cache report no offer and reach no listeners, whatever isForUI says.
        if (now >= e.lastTime + INTERVAL_LAZY_READY)
        {
            e.isReady = IsVideoReady(adName, isForUI);
            e.lastTime = now;
        }
        return e.isReady;
    }

    public static void ResetVideoReady_Lazy(string adName)
    {
        var s = S;
        if (!s.lazyReadyStates.TryGetValue(adName, out var e)) s.lazyReadyStates[adName] = e = new LazyReadyState();
        // With the 5 s interval, -6 + 5 = -1 lies before any real time, so the next lazy call asks
        // the SDK at once.
        e.lastTime = -6;
        e.isReady = false;
    }

    // ------------------------------------------------------------------ readiness subscriptions

    public sealed class SubscribeInfo
    {
        public string adName = "";
        public bool loop;
        public float interval = 1, delay;
        public bool ignoreTimeScale;
        public Action<bool>? callback;
        /// <summary>
        /// The readiness last seen by Fire. It starts false, so a first check that finds no video
        /// makes no callback.
        /// </summary>
        public bool isReady;
        public GameTimer.SecondsTimerInfo? timer;
        public float lastCallbackTime;

        /// <summary>Removes the pending timer.</summary>
        public void Cancel()
        {
            if (timer is not null) GameTimer.InstanceOrNull?.RemoveTimer(timer);
            timer = null;
        }

        internal void Arm(float seconds)
        {
            timer = GameTimer.inst.AddTimer(seconds, 1, ignoreTimeScale, Fire);
        }

        /// <summary>
        /// Runs one check and calls back only on a change: answers of false, true, true, false give
        /// two calls, true and then false. Each ready answer still counts as a shown offer, changed
        /// or not.
        /// </summary>
        private void Fire()
        {
            timer = null;
            var ready = IsVideoReady(adName, true);
            if (ready != isReady)
            {
                isReady = ready;
                callback?.Invoke(ready);
            }
            // Each timer is armed for one run, so a loop lives by re-arming here; without loop,
            // the subscription checks once.
            if (loop) Arm(interval);
        }
    }

    /// <summary>Reports readiness changes of the position to <paramref name="callback"/>; a delay of 0 or less arms no timer.</summary>
    public static SubscribeInfo SubscribeVideoReady(string adName, bool loop, float intrval, float delay, bool ignoreTimeScale, Action<bool> callback)
    {
        // The interval is held to at least 1 s, so 0.2 becomes 1 and a loop cannot ask the SDK in
        // quick succession.
        var info = new SubscribeInfo
        {
            adName = adName, loop = loop, interval = Math.Max(1f, intrval), delay = Math.Max(0f, delay),
            ignoreTimeScale = ignoreTimeScale, callback = callback,
        };
        info.Arm(delay);
        S.subscribes.Add(info);
        return info;
    }

    public static void UnsubscribeVideoReady(string adName, Action<bool> callback)
    {
        // Removes the first match only. Delegates are equal when method and target are, so a
        // lambda written anew at the call will not match; keep the delegate or the SubscribeInfo.
        var found = S.subscribes.FirstOrDefault(i => i.adName == adName && i.callback == callback);
        if (found is not null) UnsubscribeVideoReady(found);
    }

    public static void UnsubscribeVideoReady(SubscribeInfo? info)
    {
        if (info is null) return;
        info.Cancel();
        S.subscribes.Remove(info);
    }

    // ------------------------------------------------------------------ video listeners

    public static void RegEventVideoReady(Action<string>? handler, bool multi = false) => Reg(S.eventVideReady, handler, multi);
    public static void RegEventVideoPlayed(Action<string>? handler, bool multi = false) => Reg(S.eventVideoPlayed, handler, multi);
    public static void RegEventVideoFailed(Action<string>? handler, bool multi = false) => Reg(S.eventVideoFailed, handler, multi);
    public static void UnRegEventVideoReady(Action<string>? handler) { if (handler is not null) S.eventVideReady.Remove(handler); }
    public static void UnRegEventVideoPlayed(Action<string>? handler) { if (handler is not null) S.eventVideoPlayed.Remove(handler); }
    public static void UnRegEventVideoFailed(Action<string>? handler) { if (handler is not null) S.eventVideoFailed.Remove(handler); }

    /// <summary>
    /// Without multi, a handler already listed moves to the end instead of being doubled: A, B
    /// becomes B, A. With multi it is listed once more, and each UnReg call takes out one listing.
    /// </summary>
    private static void Reg(List<Action<string>> list, Action<string>? handler, bool multi)
    {
        if (handler is null) return;
        if (!multi) list.Remove(handler);
        list.Add(handler);
    }
}
