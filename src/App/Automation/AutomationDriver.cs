/*
 * Turns each JSON line from the server's inbox into an answer on that request. Begin parses the
 * line and offers the command to Framed; what Framed does not know goes to Immediate and is
 * answered in the same call. A framed command becomes an iterator in which each yield lets one
 * frame pass and whose last act is to answer. The window loop calls PumpFrame after each frame,
 * while RunHeadless is itself the loop and steps the frames. Both finish one request before taking
 * the next, so the gestures of two requests never mix on the shared input.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ember;

namespace Lumentrack.App.Automation;

/// <summary>
/// Carries out automation commands on the main thread. Commands that need frames (step, tap,
/// drag, key, screenshot) are plans that let frames pass: the headless host steps them itself,
/// so its clock stands still between requests; in the window they wait for real frames.
/// </summary>
public sealed class AutomationDriver
{
    readonly AutomationServer server;
    readonly InjectedInput input;
    /// <summary>
    /// The plan PumpFrame left unfinished, together with its request: the two are set and cleared
    /// as a pair, so a plan here means the request is not null. RunHeadless keeps its plan in a
    /// local instead.
    /// </summary>
    IEnumerator? activePlan;
    PendingRequest? activeRequest;

    public AutomationDriver(AutomationServer server, InjectedInput input)
    {
        this.server = server;
        this.input = input;
    }

    /// <summary>The rectangle of an object in screen pixels (origin bottom-left), or null.</summary>
    public Func<GameObject, Rect?> ScreenRect { get; set; } = _ => null;
    /// <summary>The touch targets in view with their screen rectangles.</summary>
    public Func<IEnumerable<TouchTarget>> Targets { get; set; } = () => [];
    /// <summary>Every preference key with its value.</summary>
    public Func<JsonNode?> Prefs { get; set; } = () => new JsonObject();
    /// <summary>The analytics events recorded so far.</summary>
    public Func<JsonNode?> Events { get; set; } = () => new JsonArray();
    /// <summary>The addresses handed to the URL opener in this run.</summary>
    public Func<JsonNode?> Opened { get; set; } = () => new JsonArray();
    /// <summary>Asks the window for the next drawn frame as PNG; the returned poll says when it is written (null message) or failed.</summary>
    public Func<string, Func<(bool done, string? error)>>? Screenshot { get; set; }
    /// <summary>The window, or the headless host's screen, for the "window" command.</summary>
    public IWindowControl? Window { get; set; }
    /// <summary>True once a quit was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Window host: called once per frame; takes requests and advances the current plan by a frame.</summary>
    public void PumpFrame()
    {
        // Loops so that a finished plan or an immediate command does not cost a frame: further
        // requests are taken in the same call until a plan wants a frame or the inbox is empty. A
        // new plan runs up to its first yield at once.
        while (true)
        {
            if (activePlan != null)
            {
                if (Advance(activePlan, activeRequest!)) return; // wants another frame
                activePlan = null;
                activeRequest = null;
            }
            // Taken without waiting, since a wait here would hold up the window's next frame.
            if (!server.Inbox.TryTake(out var req)) return;
            var plan = Begin(req);
            if (plan != null) { activePlan = plan; activeRequest = req; }
        }
    }

    /// <summary>Headless host: serves requests until quit, stepping frames only when a command needs them.</summary>
    public void RunHeadless(Action stepFrame, CancellationToken cancel = default)
    {
        while (!QuitRequested && !Application.QuitRequested && !cancel.IsCancellationRequested)
        {
            PendingRequest req;
            try
            {
                // The wait ends after 100 ms so that the loop's conditions are looked at again
                // even when no request comes.
                if (!server.Inbox.TryTake(out req!, 100, cancel)) continue;
            }
            catch (OperationCanceledException)
            {
                // Cancelling while waiting is an ordinary end of the loop, not an error for the
                // caller.
                break;
            }
            // The plan then runs to its end before the quit and cancel conditions are looked at
            // again. A step of 3 yields three times, so stepFrame runs three times and the fourth
            // MoveNext answers.
            var plan = Begin(req);
            if (plan == null) continue;
            while (Advance(plan, req)) stepFrame();
        }
    }

    /// <summary>Runs a plan until it wants a frame; answers when it ends. True while it wants frames.</summary>
    static bool Advance(IEnumerator plan, PendingRequest req)
    {
        // An exception must not leave here, or it would end the frame loop and leave the request
        // without an answer. It becomes an error answer and ends the plan.
        try
        {
            if (plan.MoveNext()) return true;
        }
        catch (AutomationException e) { req.Answer.TrySetResult(Protocol.Error(Id(req), e.Message)); return false; }
        catch (Exception e) { req.Answer.TrySetResult(Protocol.Error(Id(req), $"{e.GetType().Name}: {e.Message}")); return false; }
        // Nothing is answered here: a plan that ends normally has already called its answer
        // callback.
        return false;
    }

    /// <summary>
    /// Plans do not carry the request's id, so a failing one has its line parsed again to find it.
    /// </summary>
    static JsonNode? Id(PendingRequest req) => req.Line.Length > 0 && TryParse(req.Line, out var o, out _) ? o!["id"] : null;

    static bool TryParse(string line, out JsonObject? obj, out string? error) => Protocol.TryParseRequest(line, out obj, out error);

    /// <summary>Starts a request: answers at once, or gives a plan that needs frames.</summary>
    IEnumerator? Begin(PendingRequest req)
    {
        if (!TryParse(req.Line, out var r, out var err))
        {
            // A line that cannot be parsed has no id to give back, so the error goes out with
            // null.
            req.Answer.TrySetResult(Protocol.Error(null, err!));
            return null;
        }
        var id = r!["id"];
        // A "cmd" that is not a string counts as missing.
        string? cmd = r["cmd"] is JsonValue cv && cv.TryGetValue<string>(out var s) ? s : null;
        try
        {
            if (cmd == null) throw new AutomationException("missing \"cmd\"");
            // Framed is a plain method, so bad arguments throw here and are answered before any
            // frame passes. Only the bodies of the iterators it returns wait for the first
            // MoveNext.
            var plan = Framed(cmd, r, result => req.Answer.TrySetResult(Protocol.Ok(id, result)));
            if (plan != null) return plan;
            req.Answer.TrySetResult(Protocol.Ok(id, Immediate(cmd, r)));
        }
        catch (AutomationException e) { req.Answer.TrySetResult(Protocol.Error(id, e.Message)); }
        catch (Exception e) { req.Answer.TrySetResult(Protocol.Error(id, $"{e.GetType().Name}: {e.Message}")); }
        return null;
    }

    /// <summary>
    /// Carries out the commands that need no frame; the returned node becomes the result of the
    /// answer, and an exception becomes its error.
    /// </summary>
    JsonNode? Immediate(string cmd, JsonObject r)
    {
        switch (cmd)
        {
            case "scenes":
                {
                    var arr = new JsonArray();
                    var active = SceneManager.GetActiveScene();
                    // The persistent scene is left out here, while find and path lookups do search
                    // it.
                    foreach (var s in SceneManager.GetLoadedScenes(includePersistent: false))
                        arr.Add(new JsonObject { ["name"] = s.name, ["active"] = s == active });
                    return arr;
                }
            case "find": return Find(r);
            case "get":
                {
                    // A null target means a static member of the type.
                    var (target, type) = Address(r);
                    return Protocol.ToJson(Protocol.GetPath(target, type, Str(r, "member")));
                }
            case "set":
                {
                    var (target, type) = Address(r);
                    Protocol.SetPath(target, type, Str(r, "member"), r["value"]);
                    // Read back rather than echoed, so a setter that adjusts the value shows in
                    // the answer.
                    return Protocol.ToJson(Protocol.GetPath(target, type, Str(r, "member")));
                }
            case "call":
                {
                    var (target, type) = Address(r);
                    // Missing "args", or "args" that is not an array, means a call without
                    // arguments.
                    var args = r["args"] as JsonArray ?? new JsonArray();
                    return Protocol.ToJson(Protocol.CallPath(target, type, Str(r, "member"), args));
                }
            // Press, release and move let no frame pass. Under the headless host a caller that
            // wants the app to run between them must send "step".
            case "press": input.Press(Point(r)); return true;
            case "release": input.Release(Point(r)); return true;
            case "move": input.Move(Point(r)); return true;
            case "prefs": return Prefs();
            case "events": return Events();
            case "opened": return Opened();
            case "time":
                return new JsonObject
                {
                    ["frame"] = Time.frameCount,
                    ["time"] = Time.time,
                    ["unscaledTime"] = Time.unscaledTime,
                    ["realTime"] = Time.realtimeSinceStartup,
                };
            case "window": return WindowCommand(r);
            case "targets":
                {
                    var arr = new JsonArray();
                    foreach (var t in Targets())
                        arr.Add(new JsonObject { ["path"] = t.Object.transform.Path, ["screen"] = Protocol.ToJson(t.Screen), ["live"] = t.Live });
                    return arr;
                }
            case "quit":
                // Both are set because the loops differ: the window's loop watches
                // Application.QuitRequested, and the property here tells the driver's owner that a
                // command asked for the quit.
                QuitRequested = true;
                Application.Quit();
                return true;
            default: throw new AutomationException($"unknown command '{cmd}'");
        }
    }

    /// <summary>Switches fullscreen and resizes when asked ("fullscreen", "width" with "height"), then gives the window's state.</summary>
    JsonObject WindowCommand(JsonObject r)
    {
        var w = Window ?? throw new AutomationException("this host has no window to report");
        // An absent or null "fullscreen" leaves the mode alone. A given one is applied before the
        // resize, so the size is set in the new mode.
        if (r["fullscreen"] is { } f)
        {
            if (f is not JsonValue fv || !fv.TryGetValue<bool>(out var on)) throw new AutomationException("\"fullscreen\" must be true or false");
            w.Fullscreen = on;
        }
        // Int returns its default without the range check, so a missing side reaches Resize as 0:
        // "width" 800 alone becomes Resize(800, 0).
        if (r["width"] != null || r["height"] != null)
            w.Resize(Int(r, "width", 0, w.MinWidth, 16384), Int(r, "height", 0, w.MinHeight, 16384));
        var m = w.Monitor;
        return new JsonObject
        {
            ["width"] = Screen.width,
            ["height"] = Screen.height,
            ["fullscreen"] = w.Fullscreen,
            ["monitor"] = new JsonObject { ["x"] = m.X, ["y"] = m.Y, ["width"] = m.Width, ["height"] = m.Height },
        };
    }

    /// <summary>
    /// Checks the arguments and builds the plan for a command that needs frames; null sends Begin
    /// on to Immediate.
    /// </summary>
    IEnumerator? Framed(string cmd, JsonObject r, Action<JsonNode?> answer)
    {
        switch (cmd)
        {
            case "step": return Step(Int(r, "frames", 1, 1, 1_000_000), answer);
            case "tap": return Tap(TapPoint(r), answer);
            case "drag":
                return Drag(Vec(r["from"], "from"), Vec(r["to"], "to"), Int(r, "frames", 10, 1, 100_000), answer);
            case "key":
                {
                    var k = KeyNamed(Str(r, "key"));
                    // Keys held with it, pressed a frame before and let go after it (e.g. ["LeftAlt"] for Alt+Enter).
                    var with = new List<Key>();
                    if (r["with"] is { } w)
                    {
                        if (w is not JsonArray names) throw new AutomationException("\"with\" must be an array of key names");
                        foreach (var n in names)
                            with.Add(KeyNamed(n is JsonValue v && v.TryGetValue<string>(out var sn) ? sn : throw new AutomationException("\"with\" must be an array of key names")));
                    }
                    return KeyPress(k, with, Int(r, "frames", 1, 1, 100_000), answer);
                }
            case "screenshot":
                {
                    if (Screenshot == null) throw new AutomationException("screenshots need the window; the headless host draws nothing");
                    var path = Str(r, "path");
                    // The shot is requested now, before the plan's first frame. A relative path is
                    // resolved against the process's current folder, but the answer gives it back
                    // as the caller wrote it.
                    return Shot(Screenshot(Path.GetFullPath(path)), path, answer);
                }
            default: return null;
        }
    }

    /// <summary>
    /// The answer holds the frame number after the last wait, so the caller can tell how far the
    /// clock has moved.
    /// </summary>
    static IEnumerator Step(int frames, Action<JsonNode?> answer)
    {
        for (int i = 0; i < frames; i++) yield return null;
        answer(new JsonObject { ["frame"] = Time.frameCount });
    }

    // The same gestures the headless host's tests use; each element is a frame to let pass.

    IEnumerator Tap(Vector2 p, Action<JsonNode?> answer)
    {
        // Passed on one by one because Advance ignores what is yielded: handing out the whole
        // sequence in a single yield would count as one frame.
        foreach (var frame in Gestures.Tap(input, p)) yield return frame;
        // Gives back the point used, which a caller who named a path does not otherwise know.
        answer(new JsonArray(p.X, p.Y));
    }

    IEnumerator Drag(Vector2 from, Vector2 to, int frames, Action<JsonNode?> answer)
    {
        foreach (var frame in Gestures.Drag(input, from, to, frames)) yield return frame;
        answer(true);
    }

    /// <summary>
    /// "None" parses as a key name but presses nothing, so it is refused like an unknown one.
    /// </summary>
    static Key KeyNamed(string name) =>
        Protocol.TryEnumName(name, out Key k) && k != Key.None ? k : throw new AutomationException($"unknown key '{name}'");

    IEnumerator KeyPress(Key k, List<Key> with, int frames, Action<JsonNode?> answer)
    {
        foreach (var frame in Gestures.Press(input, k, with, frames)) yield return frame;
        answer(true);
    }

    static IEnumerator Shot(Func<(bool done, string? error)> poll, string path, Action<JsonNode?> answer)
    {
        // The limit turns a shot that never arrives into an error; without it this plan would
        // block every later request.
        for (int i = 0; i < 600; i++)
        {
            // Waits before polling, because the window saves the next drawn frame and not the one
            // just shown.
            yield return null;
            var (done, error) = poll();
            if (error != null) throw new AutomationException(error);
            if (done) { answer(path); yield break; }
        }
        throw new AutomationException("the screenshot was not written within 600 frames");
    }

    // ---- find and addressing ----

    JsonArray Find(JsonObject r)
    {
        // The filters narrow together, and an absent one matches everything: a name with a
        // component finds only objects that have both.
        string? name = OptStr(r, "name"), path = OptStr(r, "path"), component = OptStr(r, "component");
        Type? ctype = null;
        // A misspelt type is an error, so it cannot be taken for a search that found nothing.
        if (component != null && (ctype = Protocol.FindType(component)) == null) throw new AutomationException($"no type named '{component}'");
        var result = new JsonArray();
        foreach (var s in SceneManager.GetLoadedScenes(includePersistent: true))
            foreach (var root in s.GetRootGameObjects()) Walk(root, name, path, ctype, result);
        return result;
    }

    void Walk(GameObject go, string? name, string? path, Type? ctype, JsonArray into)
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch can be
        // skipped.
        if (!go.activeInHierarchy) return;
        var p = go.transform.Path;
        // The path must match in full, apart from slashes at either end: "/Canvas/Menu/" finds
        // "Canvas/Menu" but not "Canvas/Menu/Play".
        bool match = (name == null || go.name == name) && (path == null || p == path.Trim('/'))
            && (ctype == null || go.GetComponent(ctype) != null);
        // Past 1000 entries the walk goes on but adds nothing, which bounds the size of the
        // answer.
        if (match && into.Count < 1000)
        {
            var comps = new JsonArray();
            foreach (var c in go.Components) comps.Add(c.GetType().FullName);
            var rect = ScreenRect(go);
            into.Add(new JsonObject
            {
                ["path"] = p,
                ["name"] = go.name,
                ["active"] = go.activeInHierarchy,
                ["components"] = comps,
                ["screen"] = rect is { } rr ? Protocol.ToJson(rr) : null,
            });
        }
        foreach (var child in go.transform.children) Walk(child.gameObject, name, path, ctype, into);
    }

    /// <summary>
    /// Finds the first object at a path, or throws, so callers need no null check. Unlike Walk, it
    /// makes no test of its own for inactive objects.
    /// </summary>
    static GameObject ObjectAt(string path)
    {
        var trimmed = path.Trim('/');
        foreach (var s in SceneManager.GetLoadedScenes(includePersistent: true))
        {
            foreach (var root in s.GetRootGameObjects())
            {
                // The first part names a root and the rest is looked up below it:
                // "Canvas/Menu/Play" splits into "Canvas" and "Menu/Play".
                int slash = trimmed.IndexOf('/');
                var first = slash < 0 ? trimmed : trimmed[..slash];
                if (root.name != first) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                // A root with the right name but without the child does not end the search, as
                // another root or scene may share its name.
                if (t != null) return t.gameObject;
            }
        }
        throw new AutomationException($"no object at '{path}'");
    }

    /// <summary>
    /// Resolves what get, set and call act on: "type" wins and gives static access, "path" alone
    /// gives the GameObject, and "path" with "component" gives that component.
    /// </summary>
    static (object? target, Type type) Address(JsonObject r)
    {
        var typeName = OptStr(r, "type");
        if (typeName != null)
        {
            var t = Protocol.FindType(typeName) ?? throw new AutomationException($"no type named '{typeName}'");
            return (null, t);
        }
        var go = ObjectAt(Str(r, "path"));
        var compName = OptStr(r, "component");
        if (compName == null) return (go, typeof(GameObject));
        var ct = Protocol.FindType(compName) ?? throw new AutomationException($"no type named '{compName}'");
        var c = go.GetComponent(ct) ?? throw new AutomationException($"'{go.transform.Path}' has no {compName}");
        // The component's own type, not the one asked for, so naming a base class still reaches
        // the members of the derived one.
        return (c, c.GetType());
    }

    /// <summary>
    /// With a "path", "x" and "y" are ignored and "offset" counts from the rectangle's centre. A 40
    /// by 20 rectangle at (100, 200) with offset [5, -5] gives (125, 205), to the right of and
    /// below the centre, as y grows upwards.
    /// </summary>
    Vector2 TapPoint(JsonObject r)
    {
        var path = OptStr(r, "path");
        if (path == null) return Point(r);
        var go = ObjectAt(path);
        var rect = ScreenRect(go) ?? throw new AutomationException($"'{path}' has no rectangle on screen");
        // Taken as the finger goes down: in the window the object may have moved since the caller last looked.
        return rect.center + (r["offset"] is { } o ? Vec(o, "offset") : Vector2.Zero);
    }

    static Vector2 Point(JsonObject r) => new(Float(r, "x"), Float(r, "y"));

    /// <summary>
    /// Takes [x, y] or an object with "x" and "y"; an array of any other length is refused.
    /// </summary>
    static Vector2 Vec(JsonNode? n, string what)
    {
        if (n is JsonArray { Count: 2 } a) return new Vector2(Number(a[0], what), Number(a[1], what));
        if (n is JsonObject o) return new Vector2(Float(o, "x"), Float(o, "y"));
        throw new AutomationException($"\"{what}\" must be [x, y]");
    }

    static string Str(JsonObject r, string key) => OptStr(r, key) ?? throw new AutomationException($"missing \"{key}\"");

    static string? OptStr(JsonObject r, string key)
    {
        var n = r[key];
        // A JSON null reads the same as an absent key, so Str reports both as missing.
        if (n == null) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        // Other kinds are refused rather than converted, so a "name" of 5 is an error and not "5".
        throw new AutomationException($"\"{key}\" must be a string");
    }

    static float Float(JsonObject r, string key) => Number(r[key], key);

    static float Number(JsonNode? n, string key)
    {
        // The size is checked as a double before the cast, since a value such as 1e39 would turn
        // into infinity as a float.
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        if (Protocol.IsJsonNumber(n)) throw new AutomationException($"\"{key}\" is out of range");
        throw new AutomationException($"\"{key}\" must be a number");
    }

    /// <summary>
    /// Reads an optional whole number. The default is returned as it stands, so it may lie outside
    /// min and max.
    /// </summary>
    static int Int(JsonObject r, string key, int dflt, int min, int max)
    {
        var n = r[key];
        if (n == null) return dflt;
        // Read as a double, so 3.0 and 1e3 pass as whole numbers.
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        // Picks the message: with a minimum of 1, a 0 is whole but out of range, while 2.5 or a
        // string falls through to the error below.
        if (Protocol.IsJsonNumber(n) && !(n is JsonValue w && w.TryGetValue<double>(out var e) && e != Math.Floor(e)))
            throw new AutomationException($"\"{key}\" is out of range: it must be a whole number from {min} to {max}");
        throw new AutomationException($"\"{key}\" must be a whole number from {min} to {max}");
    }
}
