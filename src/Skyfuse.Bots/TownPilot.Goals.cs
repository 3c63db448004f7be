using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

public sealed partial class TownPilot
{
    readonly Dictionary<GroundBuyArea, int> boughtAt = new();
    float padPriceSeen;

    // ---- what to run at ---------------------------------------------------------------------------

    Vector3? ChooseGoal(World world, Vector3 at, out string what)
    {
        int points = status.PointsBalance;
        goalObject = null;
        if (payingAt.Exists() && Shunned(payingAt.GameObject)) payingAt = null;

        if (payingAt.Exists() && points >= 1) { what = "to pad"; goalObject = payingAt.GameObject; return payingAt.Transform.Position; }
        payingAt = null;

        if (shopClock >= ShopEvery && PickShop(world, at, points) is { } shop) { what = "to shop"; goalObject = shop.GameObject; return shop.Transform.Position; }

        if (PickPad(world, points) is { } pad)
        {
            payingAt = pad;
            padPriceSeen = pad.CurrentPrice;
            what = "to pad";
            goalObject = pad.GameObject;
            return pad.Transform.Position;
        }

        var coin = NearestCoin(world, at, out float coinDist);
        if (coin != null && coinDist < CoinDetour) { what = "coin"; goalObject = coin.GameObject; return coin.Transform.Position; }

        var walker = NearestWalker(world, at);
        if (walker != null)
        {
            what = "walker";
            goalObject = walker.GameObject;
            var agent = walker.Agent;
            var lead = agent != null ? agent.Velocity * Lead : Vector3.Zero;
            return walker.Transform.Position + lead;
        }
        if (coin != null) { what = "coin"; goalObject = coin.GameObject; return coin.Transform.Position; }
        what = "wander";
        return Vector3.Zero;
    }

    bool Shunned(GameObject o)
    {
        if (!shunned.TryGetValue(o, out var until)) return false;
        if (clock < until) return true;
        shunned.Remove(o);
        return false;
    }

    // A goal behind a fence or a row of houses that it has gone round every way without coming nearer.
    void WatchProgress(float dist, float dt)
    {
        if (!ReferenceEquals(goalObject, progressObject))
        {
            progressObject = goalObject;
            bestDist = dist;
            progressClock = 0f;
            tries = 0;
            return;
        }
        if (dist < bestDist - 1f) { bestDist = dist; progressClock = 0f; return; }
        progressClock += dt;
        if (progressClock < NoProgressTime) return;
        progressClock = 0f;
        bestDist = dist;
        side = -side;
        if (++tries < TriesPerGoal || goalObject == null) return;
        // Walkers come and go: goals whose time is over are forgotten, so the list stays short over hours.
        if (shunned.Count >= 32)
            foreach (var (o, until) in shunned.ToArray()) if (until <= clock || !o.Exists()) shunned.Remove(o);
        shunned[goalObject] = clock + ShunTime;
        if (payingAt.Exists() && ReferenceEquals(payingAt.GameObject, goalObject)) payingAt = null;
        progressObject = null;
    }

    GroundBuyArea PickPad(World world, int points)
    {
        pads.Clear();
        world.FindComponents(pads);
        GroundBuyArea best = null;
        int bestBought = int.MaxValue;
        foreach (var p in pads)
        {
            // A pad that has just sold waits for the character to step off before it sells again.
            // Prices that grow with every sale come to take an hour of standing, a point at a time.
            if (!p.IsActiveAndEnabled || p.SoldOut || p.Resting || p.CurrentPrice > points || p.SecondsToPay > LongestPay
                || Shunned(p.GameObject)) continue;
            boughtAt.TryGetValue(p, out int n);
            // Spread the spending: the pad bought at least so far comes first.
            if (n < bestBought) { best = p; bestBought = n; }
        }
        return best;
    }

    PopUpBuyArea PickShop(World world, Vector3 at, int points)
    {
        shops.Clear();
        world.FindComponents(shops);
        PopUpBuyArea best = null;
        float bestDist = float.MaxValue;
        foreach (var s in shops)
        {
            if (!s.IsActiveAndEnabled || Cheapest(s) > points || Shunned(s.GameObject)) continue;
            float d = Flat(s.Transform.Position - at).Length();
            if (d < bestDist) { best = s; bestDist = d; }
        }
        return best;
    }

    static float Cheapest(PopUpBuyArea s)
    {
        float min = float.MaxValue;
        var prices = s.Prices;
        for (int i = 0; i < prices.Count; i++) if (!s.SoldOut(i)) min = MathF.Min(min, prices[i]);
        return min;
    }

    Collectable NearestCoin(World world, Vector3 at, out float dist)
    {
        coins.Clear();
        world.FindComponents(coins);
        Collectable best = null;
        dist = float.MaxValue;
        foreach (var c in coins)
        {
            // Points a pad throws fly to the pad; only the coins lying about are for picking up.
            if (!c.IsActiveAndEnabled || c.Taken || c.Value <= 0 || Shunned(c.GameObject)) continue;
            float d = Flat(c.Transform.Position - at).Length();
            if (d < dist) { best = c; dist = d; }
        }
        return best;
    }

    Enemy_Basics NearestWalker(World world, Vector3 at)
    {
        walkers.Clear();
        world.FindComponents(walkers);
        Enemy_Basics best = null;
        float bestDist = float.MaxValue;
        foreach (var w in walkers)
        {
            if (!w.IsActiveAndEnabled || w.AlreadyHitted || Shunned(w.GameObject)) continue;
            // A walker thrown over a wall stands where the character can never run.
            if (runner != null && !runner.InPlayArea(w.Transform.Position)) continue;
            float d = Flat(w.Transform.Position - at).Length();
            if (d < bestDist) { best = w; bestDist = d; }
            if (!haveObstacleMask && w.Agent != null) { obstacles = w.Agent.ObstacleMask; haveObstacleMask = true; }
        }
        return best;
    }

    // ---- standing on a pad --------------------------------------------------------------------------

    bool StayOnPad(World world, Vector3 at)
    {
        if (!payingAt.Exists()) return false;
        float price = payingAt.CurrentPrice;
        if (price > padPriceSeen)
        {
            // The price came back to full: that purchase is done.
            boughtAt.TryGetValue(payingAt, out int n);
            boughtAt[payingAt] = n + 1;
            payingAt = null;
            return false;
        }
        padPriceSeen = price;
        if (!Inside(payingAt.GameObject, at)) return false;
        // Nothing left to pay with and still owing: leave, and come back with more.
        if (status.PointsBalance < 1 && price > 0f) { payingAt = null; return false; }
        return true;
    }

    static bool Inside(GameObject zone, Vector3 at)
        => Flat(at - zone.Transform.Position).Length() < MathF.Max(0.3f, ZoneRadius(zone) - PadMargin);

    // How far a zone's trigger reaches from its middle on the ground.
    static float ZoneRadius(GameObject zone)
    {
        var c = zone.GetComponent<Collider>();
        var s = zone.Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float r = c switch
        {
            SphereCollider sphere => sphere.Radius * scale,
            BoxCollider box => MathF.Min(box.Size.X * MathF.Abs(s.X), box.Size.Z * MathF.Abs(s.Z)) / 2f,
            CapsuleCollider capsule => capsule.Radius * scale,
            _ => 1f,
        };
        return r;
    }

    // ---- the way back to the sky --------------------------------------------------------------------

    // Within a zone's trigger or this close to it, corners of a box included.
    static bool NearZone(GameObject zone, Vector3 at, float margin)
    {
        if (zone.GetComponent<Collider>() is not BoxCollider box)
            return Flat(at - zone.Transform.Position).Length() < ZoneRadius(zone) + margin;
        var local = zone.Transform.InverseTransformPoint(at) - box.Center;
        var s = zone.Transform.LossyScale;
        return MathF.Abs(local.X) * MathF.Abs(s.X) < box.Size.X * MathF.Abs(s.X) / 2f + margin
            && MathF.Abs(local.Z) * MathF.Abs(s.Z) < box.Size.Z * MathF.Abs(s.Z) / 2f + margin;
    }

    /// <summary>Standing in the gate to the sky for a moment ends the visit to the town: a bot chasing a walker
    /// across it must not stop there. Finds the way out when the character is in or at the edge of one.</summary>
    bool InGate(World world, Vector3 at, out Vector3 away)
    {
        away = default;
        gates.Clear();
        world.FindComponents(gates);
        foreach (var g in gates)
        {
            if (!g.IsActiveAndEnabled || !NearZone(g.GameObject, at, GateMargin)) continue;
            var d = Flat(at - g.Transform.Position);
            // Out the way it is nearest the middle of the town, so the edge of the town does not hold it.
            away = MathX.NormalizedOrZero(Flat(-g.Transform.Position));
            if (away == Vector3.Zero) away = MathX.NormalizedOrZero(d);
            return true;
        }
        return false;
    }

    // ---- the pop-up pad's panel ---------------------------------------------------------------------

    bool ShopPanelOpen(World world, out PopUpBuyArea open)
    {
        open = null;
        shops.Clear();
        world.FindComponents(shops);
        foreach (var s in shops)
            if (s.IsActiveAndEnabled && s.Panel.Exists() && s.Panel.ActiveInHierarchy) { open = s; return true; }
        return false;
    }

    void UseShop(InputState input, PopUpBuyArea shop, float dt)
    {
        Doing = "shopping";
        if (hand.Holding) { LetGo(input); buttonClock = 0f; return; }
        buttonClock += dt;
        if (buttonClock < ButtonGap) return;
        buttonClock = 0f;
        // Every press is a down in one frame and an up in the next.
        if (panelStage % 2 == 1)
        {
            input.PointerUp(input.PointerPosition);
            panelStage++;
            return;
        }
        buttons.Clear();
        shop.Panel.GetComponentsInChildren(buttons);
        Button close = null, offer = null;
        int k = 0;
        var prices = shop.Prices;
        foreach (var b in buttons)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (Captions.Reads(b, "CLOSE")) { close = b; continue; }
            // The offers' buttons stand in the order of the prices.
            if (offer == null && k < prices.Count && prices[k] <= status.PointsBalance && !shop.SoldOut(k) && panelStage < 2) offer = b;
            k++;
        }
        var press = offer ?? close;
        if (press == null) return;
        if (press == close) shopClock = 0f;
        input.PointerDown(UISystem.CenterOf(press));
        panelStage++;
    }

    // ---- running ----------------------------------------------------------------------------------

    void Run(InputState input, Vector3 at, Vector3 goal, float dt)
    {
        var want = Flat(goal - at);
        float dist = want.Length();
        if (dist < 0.4f) { LetGo(input); return; }
        want /= dist;
        WatchProgress(dist, dt);

        // Stuck against something the rays missed: run sideways for a moment.
        if (breakOutClock > 0f)
        {
            breakOutClock -= dt;
            Push(input, breakOutDir, 1.4f);
            lastPos = at;
            return;
        }
        if (hand.Holding && Flat(at - lastPos).Length() < 0.6f * dt * 2f) stuckClock += dt;
        else stuckClock = 0f;
        lastPos = at;
        if (stuckClock > StuckTime)
        {
            stuckClock = 0f;
            side = -side;
            breakOutDir = Turn(want, 100f * side);
            breakOutClock = BreakOutTime;
        }

        Push(input, Steer(at, want, dist), 1.4f);
    }

    Vector3 Steer(Vector3 at, Vector3 want, float dist)
    {
        var eye = at + new Vector3(0f, 0.6f, 0f);
        float reach = MathF.Min(Probe, dist);
        foreach (float a in Sidesteps)
        {
            var d = Turn(want, a * side);
            if (!Blocked(eye, d, reach)) return d;
        }
        return want;
    }

    bool Blocked(Vector3 from, Vector3 dir, float reach)
    {
        if (!Physics.Raycast(from, dir, out var hit, reach, obstacles)) return false;
        // What the bot wants to run into (walkers, bodies, coins, its own colliders) does not block it.
        var o = hit.Collider.GameObject;
        if (o.GetComponentInParent<Enemy_Basics>() != null || o.GetComponentInParent<EnemyRagdoll>() != null) return false;
        if (o.GetComponentInParent<Collectable>() != null || hit.Collider.IsTrigger) return false;
        return !ReferenceEquals(o.Transform.Root, character.Transform);
    }

    static Vector3 Turn(Vector3 v, float degrees)
    {
        float r = degrees * MathX.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, 0f, -v.X * s + v.Z * c);
    }
}
