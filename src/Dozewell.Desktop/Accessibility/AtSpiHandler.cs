/*
 * Answers the method calls screen readers make on the app's accessible objects. Each call enters
 * at HandleMethodAsync and goes to Handle, which finds the item for the object path in the
 * bridge's current snapshot and passes it to the method for the called interface. Those methods
 * read their arguments from the message body in signature order and write the reply from the
 * snapshot, with small helpers for single values. Nothing here touches the scene: presses, focus,
 * scrolling and slider values become commands in the bridge's queue, which the frame loop runs
 * later. A positive answer to such a call therefore means that it was queued, not that it has
 * happened.
 */
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Accessibility;

/// <summary>
/// Answers readers' calls on every object path of the tree, on the bus library's threads, from the bridge's last
/// snapshot. Acts (press, set a value, focus) are queued for the frame loop and answered at once.
/// </summary>
internal sealed class AtSpiHandler(AtSpiBridge bridge) : IPathMethodHandler
{
    /// <summary>
    /// Together with HandlesChildPaths this one handler takes the root and every object path below
    /// it, so items need no registration as the tree changes.
    /// </summary>
    public string Path => "/org/a11y/atspi/accessible";
    public bool HandlesChildPaths => true;

    /// <summary>
    /// The work is done before the method returns, so the task it hands back is already complete.
    /// Waiting for the first tree therefore holds the calling bus thread.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        try
        {
            Handle(context);
        }
        catch (Exception e)
        {
            // A call we read wrongly is answered with an error, never let through: the library would drop the connection.
            bridge.Fault($"{context.Request.InterfaceAsString}.{context.Request.MemberAsString}({context.Request.SignatureAsString}) on {context.Request.PathAsString}", e);
            // The failure may come after a reply was sent, and a second reply to the same call
            // must not follow. A caller that wants no reply gets no error either.
            if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }
        return ValueTask.CompletedTask;
    }

    private void Handle(MethodContext context)
    {
        var request = context.Request;
        // A missing path becomes an empty one, which then ends in the unknown object error below.
        var path = request.PathAsString ?? "";
        if (context.IsDBusIntrospectRequest)
        {
            // Introspection is answered with no interfaces and no children, and before the
            // snapshot is asked for, so a tool that only browses the bus does not cause a tree to
            // be built.
            context.ReplyIntrospectXml([], Array.Empty<string>());
            return;
        }
        // The registry sets the application's id while it embeds us: that needs no tree, and none is built for it.
        if (path == AtSpi.RootPath && request.InterfaceAsString == AtSpi.Properties && RootApplicationProperty(context)) return;
        // The first call can wait here up to the bridge's limit for the frame loop to build a
        // tree, and may still get null. The one snapshot is used for the whole call, so an answer
        // never mixes two states of the tree even if a new one is published meanwhile.
        var snapshot = bridge.Current();
        var item = snapshot?.Find(path);
        // Covers both a tree that did not come in time and a path whose object has left the tree
        // since the reader learned of it.
        if (snapshot is null || item is null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no accessible object at " + path);
            return;
        }
        var iface = request.InterfaceAsString;
        var member = request.MemberAsString;
        // Property calls name the interface they are about in the body, not in the header, so they
        // are sorted out separately from the switch below.
        if (iface == AtSpi.Properties)
        {
            Properties(context, snapshot, item, member);
            return;
        }
        // Action and Text count only for items that have an action or a text. For other items the
        // guard fails and the call ends as an unknown method, in line with PropertiesOf, which
        // returns null for them.
        switch (iface)
        {
            case AtSpi.Accessible: AccessibleCall(context, snapshot, item, member); break;
            case AtSpi.Application: ApplicationCall(context, snapshot, member); break;
            case AtSpi.Component: ComponentCall(context, snapshot, item, member); break;
            case AtSpi.Action when item.ActionName is not null: ActionCall(context, item, member); break;
            case AtSpi.Text when item.Text is not null: TextCall(context, snapshot, item, member); break;
            default: context.ReplyUnknownMethodError(); break;
        }
    }

    // ---- org.freedesktop.DBus.Properties

    private void Properties(MethodContext context, AccessSnapshot s, AccessItem item, string? member)
    {
        // The reader moves forward with each read, so the interface name must be taken first, then
        // the property name, then for Set the value.
        var r = context.Request.GetBodyReader();
        var which = r.ReadString();
        switch (member)
        {
            case "Get":
            {
                var name = r.ReadString();
                var props = PropertiesOf(s, item, which);
                // An interface the item does not have and a name the interface does not have are
                // answered with the same error.
                if (props is null || !props.TryGetValue(name, out var value))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {which}");
                    return;
                }
                using var w = context.CreateReplyWriter("v");
                w.WriteVariant(value);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetAll":
            {
                using var w = context.CreateReplyWriter("a{sv}");
                // Unlike Get, asking for all properties of an interface the item lacks is no
                // error: the reply is an empty dictionary.
                w.WriteDictionary(PropertiesOf(s, item, which) ?? new Dictionary<string, VariantValue>());
                context.Reply(w.CreateMessage());
                return;
            }
            case "Set":
            {
                var name = r.ReadString();
                var value = r.ReadVariantValue();
                // The slider's current value is the one property that can be set through this
                // path; the application's Id is handled earlier, in RootApplicationProperty.
                if (which == AtSpi.Value && name == "CurrentValue" && item.IsSlider)
                {
                    // Callers may send the number in one of several types. A type not listed
                    // becomes NaN, which the next check turns into an error.
                    var v = value.Type switch
                    {
                        VariantValueType.Double => value.GetDouble(),
                        VariantValueType.Int32 => value.GetInt32(),
                        VariantValueType.UInt32 => value.GetUInt32(),
                        VariantValueType.Int64 => value.GetInt64(),
                        _ => double.NaN,
                    };
                    // This has to come before the clamp, since Math.Clamp returns NaN unchanged
                    // and would turn an infinity into the end of the range.
                    if (double.IsNaN(v) || double.IsInfinity(v))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "CurrentValue takes a number");
                        return;
                    }
                    // The value is held to the range in the snapshot: on a slider from 0 to 1, a
                    // request for 1.5 is queued as 1. The slider moves only when the frame loop
                    // runs the command, so a Get sent straight after may still show the old value.
                    bridge.Queue(new Command(CommandKind.SetValue, item.Path, Math.Clamp(v, item.Minimum, item.Maximum)));
                }
                else
                {
                    // Refusals go through Fault to be logged, and so count towards the few faults
                    // it writes before it falls silent.
                    bridge.Fault($"Set {which}.{name} ({value.Type}) on {item.AccessibleId}", new InvalidOperationException("not a value that can be set"));
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{which}.{name} cannot be set");
                    return;
                }
                ReplyEmpty(context);
                return;
            }
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    /// <summary>
    /// Returns true once it has replied, and false to let the call go on to the tree. It reads the
    /// body with its own reader, so Properties can start again from the first argument after a
    /// false.
    /// </summary>
    private bool RootApplicationProperty(MethodContext context)
    {
        var r = context.Request.GetBodyReader();
        // The root has properties of other interfaces too, and those do need the tree.
        if (r.ReadString() != AtSpi.Application) return false;
        switch (context.Request.MemberAsString)
        {
            case "Get":
            {
                var props = ApplicationProperties();
                var name = r.ReadString();
                if (!props.TryGetValue(name, out var value))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {AtSpi.Application}");
                    return true;
                }
                using var w = context.CreateReplyWriter("v");
                w.WriteVariant(value);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetAll":
            {
                using var w = context.CreateReplyWriter("a{sv}");
                w.WriteDictionary(ApplicationProperties());
                context.Reply(w.CreateMessage());
                return true;
            }
            case "Set":
            {
                var name = r.ReadString();
                var value = r.ReadVariantValue();
                // Only an Id sent as a 32-bit integer is taken; any other name or type is refused
                // as read-only.
                if (name != "Id" || value.Type != VariantValueType.Int32)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{AtSpi.Application}.{name} cannot be set");
                    return true;
                }
                // Kept in the bridge so that a later Get returns the number the registry gave.
                bridge.ApplicationId = value.GetInt32();
                ReplyEmpty(context);
                return true;
            }
            default:
                // An unknown member is left unanswered here. Handle then goes on to Properties,
                // which replies with the unknown method error.
                return false;
        }
    }

    /// <summary>
    /// Built anew for each call, so the Id is the one last set. An assembly without a version is
    /// reported as 0.
    /// </summary>
    private Dictionary<string, VariantValue> ApplicationProperties() => new()
    {
        ["ToolkitName"] = VariantValue.String("Dozewell"),
        ["Version"] = VariantValue.String(typeof(AtSpiHandler).Assembly.GetName().Version?.ToString() ?? "0"),
        ["AtspiVersion"] = VariantValue.String("2.1"),
        ["Id"] = VariantValue.Int32(bridge.ApplicationId),
    };

    /// <summary>
    /// The result is null when the item does not have the interface, and the callers decide what
    /// that means: an error for Get, an empty dictionary for GetAll. The guards must agree with
    /// those in Handle, or an item would offer properties of an interface whose methods it refuses.
    /// </summary>
    private Dictionary<string, VariantValue>? PropertiesOf(AccessSnapshot s, AccessItem item, string iface)
    {
        switch (iface)
        {
            // The root's parent lives in another process: it is the desktop object whose bus name
            // and path came back from Embed. Other items have their parent in this app, so they
            // are paired with the app's own bus name.
            case AtSpi.Accessible:
                return new()
                {
                    ["Name"] = VariantValue.String(item.Name),
                    ["Description"] = VariantValue.String(item.Description),
                    ["Parent"] = Reference(item.ParentPath == AtSpi.NullPath && item.Path == AtSpi.RootPath
                        ? (bridge.DesktopBusName, bridge.DesktopPath) : (bridge.UniqueName, item.ParentPath)),
                    ["ChildCount"] = VariantValue.Int32(item.Children.Count),
                    ["Locale"] = VariantValue.String(s.Locale),
                    ["AccessibleId"] = VariantValue.String(item.AccessibleId),
                    ["HelpText"] = VariantValue.String(""),
                };
            case AtSpi.Application when item.Path == AtSpi.RootPath:
                return ApplicationProperties();
            case AtSpi.Value when item.IsSlider:
                return new()
                {
                    ["MinimumValue"] = VariantValue.Double(item.Minimum),
                    ["MaximumValue"] = VariantValue.Double(item.Maximum),
                    ["MinimumIncrement"] = VariantValue.Double(item.Increment),
                    ["CurrentValue"] = VariantValue.Double(item.Current),
                    ["Text"] = VariantValue.String(item.ValueText),
                };
            // The count is fixed at one, which matches ActionCall, where index 0 is the one that
            // does something.
            case AtSpi.Action when item.ActionName is not null:
                return new() { ["NActions"] = VariantValue.Int32(1) };
            // The count is in code points, the same unit TextCall uses for its offsets; the
            // string's own length would be too high for text with surrogate pairs.
            case AtSpi.Text when item.Text is not null:
                return new()
                {
                    ["CharacterCount"] = VariantValue.Int32(Chars(item.Text).Length),
                    ["CaretOffset"] = VariantValue.Int32(0),
                };
            default:
                return null;
        }
    }

    /// <summary>
    /// An object on the bus is known by two parts, the connection that owns it and its path there,
    /// so the reference is a struct of a string and an object path.
    /// </summary>
    private VariantValue Reference((string Name, string Path) r) => VariantValue.Struct(VariantValue.String(r.Name), VariantValue.ObjectPath(new ObjectPath(r.Path)));

    // ---- org.a11y.atspi.Accessible

    private void AccessibleCall(MethodContext context, AccessSnapshot s, AccessItem item, string? member)
    {
        switch (member)
        {
            case "GetChildAtIndex":
            {
                var i = context.Request.GetBodyReader().ReadInt32();
                // The index comes from the reader's idea of the tree, which may be older than this
                // snapshot, so it can lie past the end. With 3 children, 0 to 2 are valid and 3
                // gets the error.
                if (i < 0 || i >= item.Children.Count)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no child {i}; {item.Children.Count} children");
                    return;
                }
                ReplyReference(context, item.Children[i]);
                return;
            }
            case "GetChildren":
            {
                // Children are in the snapshot's order, so a position in this array is the index
                // GetChildAtIndex takes.
                using var w = context.CreateReplyWriter("a(so)");
                var a = w.WriteArrayStart(DBusType.Struct);
                foreach (var c in item.Children)
                {
                    w.WriteStructureStart();
                    w.WriteString(bridge.UniqueName);
                    w.WriteObjectPath(c);
                }
                w.WriteArrayEnd(a);
                context.Reply(w.CreateMessage());
                return;
            }
            // The root gives -1 because its siblings are other applications under the desktop,
            // which this tree does not hold.
            case "GetIndexInParent": ReplyInt(context, item.Path == AtSpi.RootPath ? -1 : item.IndexInParent); return;
            case "GetRelationSet":
            {
                // No relations are reported; the empty array must still be opened and closed for
                // the reply to fit its signature.
                using var w = context.CreateReplyWriter("a(ua(so))");
                var a = w.WriteArrayStart(DBusType.Struct);
                w.WriteArrayEnd(a);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetRole": ReplyUInt(context, item.Role); return;
            case "GetRoleName":
            case "GetLocalizedRoleName": ReplyString(context, AtSpi.RoleName(item.Role)); return;
            case "GetState":
            {
                using var w = context.CreateReplyWriter("au");
                // The 64-bit set goes out as two 32-bit words, low word first. Showing, bit 25,
                // lands in the first word as 33554432; checkable, bit 41, lands in the second as
                // bit 9, which is 512.
                w.WriteArray(new[] { (uint)(item.States & 0xFFFFFFFF), (uint)(item.States >> 32) });
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetAttributes":
            {
                using var w = context.CreateReplyWriter("a{ss}");
                var d = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("toolkit");
                w.WriteString("Dozewell");
                // The id entry is left out when the item has none, so a reader never sees a blank
                // id.
                if (item.AccessibleId.Length > 0)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString("id");
                    w.WriteString(item.AccessibleId);
                }
                w.WriteDictionaryEnd(d);
                context.Reply(w.CreateMessage());
                return;
            }
            // Every item belongs to the one application, whose object is the root.
            case "GetApplication": ReplyReference(context, AtSpi.RootPath); return;
            case "GetInterfaces":
            {
                using var w = context.CreateReplyWriter("as");
                // The list should agree with the guards in Handle and PropertiesOf, since readers
                // choose their calls by it.
                w.WriteArray(item.Interfaces);
                context.Reply(w.CreateMessage());
                return;
            }
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    // ---- org.a11y.atspi.Application

    private void ApplicationCall(MethodContext context, AccessSnapshot s, string? member)
    {
        switch (member)
        {
            case "GetLocale": ReplyString(context, s.Locale); return;
            // These are acknowledged and nothing is stored: the bridge sends its signals without a
            // destination and learns of listeners from the registry.
            case "RegisterEventListener" or "DeregisterEventListener": ReplyEmpty(context); return;
            case "GetApplicationBusAddress": ReplyString(context, ""); return;
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    // ---- org.a11y.atspi.Component

    private static (int X, int Y, int W, int H) Extents(AccessSnapshot s, AccessItem item, uint coordType)
    {
        // Bounds are kept relative to the window and are shifted on request. An item at (40, 30)
        // in a window at (100, 200) is at (140, 230) on the screen, and at (30, 10) relative to a
        // parent at (10, 20). The size is the same in each case.
        var b = item.Bounds;
        if (coordType == AtSpi.CoordScreen) return (b.X + s.WindowX, b.Y + s.WindowY, b.W, b.H);
        // An item directly under the root, or one whose parent is not found, keeps its window
        // position. A coordinate type that is not known also ends there.
        if (coordType == AtSpi.CoordParent && s.Find(item.ParentPath) is { } parent && parent.Path != AtSpi.RootPath)
            return (b.X - parent.Bounds.X, b.Y - parent.Bounds.Y, b.W, b.H);
        return b;
    }

    private void ComponentCall(MethodContext context, AccessSnapshot s, AccessItem item, string? member)
    {
        var r = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetExtents":
            {
                // The coordinate type is the call's one argument and decides what the position is
                // relative to.
                var e = Extents(s, item, r.ReadUInt32());
                using var w = context.CreateReplyWriter("(iiii)");
                w.WriteStructureStart();
                w.WriteInt32(e.X); w.WriteInt32(e.Y); w.WriteInt32(e.W); w.WriteInt32(e.H);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetPosition":
            {
                var e = Extents(s, item, r.ReadUInt32());
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(e.X); w.WriteInt32(e.Y);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetSize":
            {
                using var w = context.CreateReplyWriter("ii");
                // Size does not depend on the coordinate type, so the bounds are used as they
                // stand.
                w.WriteInt32(item.Bounds.W); w.WriteInt32(item.Bounds.H);
                context.Reply(w.CreateMessage());
                return;
            }
            case "Contains":
            {
                // The elements of the tuple are evaluated from left to right, which keeps the
                // reads in the order of the arguments: x, y, then the type.
                var (x, y, t) = (r.ReadInt32(), r.ReadInt32(), r.ReadUInt32());
                var e = Extents(s, item, t);
                // The left and top edges belong to the item, the right and bottom do not: with X
                // 10 and W 5, x from 10 to 14 is inside and 15 is not. An item of zero width or
                // height contains no point.
                ReplyBool(context, x >= e.X && y >= e.Y && x < e.X + e.W && y < e.Y + e.H);
                return;
            }
            case "GetAccessibleAtPoint":
            {
                var (x, y, t) = (r.ReadInt32(), r.ReadInt32(), r.ReadUInt32());
                // The search covers what lies below the item, not the item itself, so a point over
                // bare background yields the null reference.
                ReplyReference(context, At(s, item, x, y, t) ?? AtSpi.NullPath, nullWhenNone: true);
                return;
            }
            // The layer follows from the role alone, not from where the item is drawn among
            // others.
            case "GetLayer": ReplyUInt(context, item.Role == AtSpi.RoleFrame ? 7u : item.Role == AtSpi.RoleDialog ? 5u : 3u); return;
            case "GetMDIZOrder":
            {
                using var w = context.CreateReplyWriter("n");
                w.WriteInt16(0);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetAlpha":
            {
                using var w = context.CreateReplyWriter("d");
                w.WriteDouble(1.0);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GrabFocus":
                // The answer rests on the snapshot's focusable state. The frame loop checks again
                // when it runs the command and can still refuse, for example when a card has
                // opened over the control.
                var focusable = item.Has(AtSpi.StateFocusable);
                if (focusable) bridge.Queue(new Command(CommandKind.Focus, item.Path));
                ReplyBool(context, focusable);
                return;
            case "ScrollTo" or "ScrollToPoint":
                // Both calls come down to bringing the item into view in the nearest scroll view
                // above it; a target position sent along is not read.
                bridge.Queue(new Command(CommandKind.ScrollTo, item.Path));
                ReplyBool(context, true);
                return;
            // Readers cannot move or resize items, and false tells them that nothing changed.
            case "SetExtents" or "SetPosition" or "SetSize": ReplyBool(context, false); return;
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    /// <summary>The deepest showing object under a point, the top-most of siblings (drawn last).</summary>
    private static string? At(AccessSnapshot s, AccessItem item, int x, int y, uint coordType)
    {
        // Later children are drawn over earlier ones, so the loop runs to the end and the last hit
        // wins: if the first and third child both cover the point, the third is kept.
        string? found = null;
        foreach (var c in item.Children)
        {
            // A child that is not showing is passed over with all that lies below it.
            if (s.Find(c) is not { } child || !child.Has(AtSpi.StateShowing)) continue;
            var e = Extents(s, child, coordType);
            // The search goes down only into a child that contains the point. If nothing deeper is
            // hit, the child itself is the answer, which is how the deepest object is reached.
            if (x >= e.X && y >= e.Y && x < e.X + e.W && y < e.Y + e.H) found = At(s, child, x, y, coordType) ?? c;
        }
        return found;
    }

    // ---- org.a11y.atspi.Action

    private void ActionCall(MethodContext context, AccessItem item, string? member)
    {
        // Items have a single action at index 0. The methods that describe it answer other indexes
        // with an empty string instead of an error.
        var r = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetName" or "GetLocalizedName":
                ReplyString(context, r.ReadInt32() == 0 ? item.ActionName! : "");
                return;
            case "GetDescription":
                // The wording hangs on the action's name: "toggle" gets the on and off text, and
                // any other name counts as a press. GetActions must use the same texts.
                ReplyString(context, r.ReadInt32() == 0 ? item.ActionName == "toggle" ? "Switches it on or off" : "Presses it" : "");
                return;
            case "GetKeyBinding": ReplyString(context, r.ReadInt32() == 0 ? "space" : ""); return;
            case "GetActions":
            {
                // The array has one struct of name, description and key, the same three values the
                // single calls give for index 0.
                using var w = context.CreateReplyWriter("a(sss)");
                var a = w.WriteArrayStart(DBusType.Struct);
                w.WriteStructureStart();
                w.WriteString(item.ActionName!);
                w.WriteString(item.ActionName == "toggle" ? "Switches it on or off" : "Presses it");
                w.WriteString("space");
                w.WriteArrayEnd(a);
                context.Reply(w.CreateMessage());
                return;
            }
            case "DoAction":
            {
                var i = r.ReadInt32();
                // A disabled control is refused at once, going by the snapshot. One that becomes
                // disabled before the frame loop gets to the command is refused there, though the
                // reader was already told true.
                var can = i == 0 && item.Has(AtSpi.StateSensitive);
                if (can) bridge.Queue(new Command(CommandKind.Press, item.Path));
                ReplyBool(context, can);
                return;
            }
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    // ---- org.a11y.atspi.Text (labels are read, not edited)

    /// <summary>A text as code points: offsets of the protocol count characters, not UTF-16 units.</summary>
    private static int[] Chars(string text)
    {
        // A letter followed by an emoji is 3 UTF-16 units but 2 entries here, so the string's
        // length is an upper bound for the capacity. Half of a broken surrogate pair comes out as
        // the replacement character, so each entry can be turned back into text.
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    private static string Slice(int[] chars, int start, int end)
    {
        // A negative end, or one past the text, means up to the end. The end must be settled
        // before the start, which is clamped against it. With 5 characters, (2, -1) gives 2 to 5,
        // and (4, 2) becomes 2 to 2, an empty string.
        if (end < 0 || end > chars.Length) end = chars.Length;
        start = Math.Clamp(start, 0, end);
        var sb = new System.Text.StringBuilder();
        // One code point may become two UTF-16 units, so the result can be longer than end minus
        // start.
        for (var i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(chars[i]));
        return sb.ToString();
    }

    private void TextCall(MethodContext context, AccessSnapshot s, AccessItem item, string? member)
    {
        var r = context.Request.GetBodyReader();
        // The text is not null here because Handle sends only items with a text to this method.
        var chars = Chars(item.Text!);
        switch (member)
        {
            case "GetText":
            {
                var (start, end) = (r.ReadInt32(), r.ReadInt32());
                ReplyString(context, Slice(chars, start, end));
                return;
            }
            case "GetCharacterAtOffset":
            {
                var i = r.ReadInt32();
                // An offset outside the text gives 0 rather than an error.
                ReplyInt(context, i >= 0 && i < chars.Length ? chars[i] : 0);
                return;
            }
            case "GetTextAtOffset" or "GetStringAtOffset" or "GetTextBeforeOffset" or "GetTextAfterOffset":
            {
                // A label is one line: every boundary but the character's is the whole text.
                var offset = r.ReadInt32();
                var granularity = r.ReadUInt32();
                var whole = granularity != 0;
                // For single characters the range is one long and is cut at the ends: in "cat",
                // offset 1 gives (1, 2), which is "a", and offset 3 gives (3, 3), which is empty.
                // For the other granularities the offset does not matter.
                var (start, end) = whole ? (0, chars.Length) : (Math.Clamp(offset, 0, chars.Length), Math.Clamp(offset + 1, 0, chars.Length));
                // One line has no line before or after it, so these two members answer with empty
                // text at 0, whatever the granularity.
                if (member is "GetTextBeforeOffset" or "GetTextAfterOffset") (start, end) = (0, 0);
                using var w = context.CreateReplyWriter("sii");
                w.WriteString(Slice(chars, start, end));
                w.WriteInt32(start);
                w.WriteInt32(end);
                context.Reply(w.CreateMessage());
                return;
            }
            // Text here has no selection and no movable caret, so the calls below report none and
            // refuse to set one.
            case "GetNSelections": ReplyInt(context, 0); return;
            case "GetSelection":
            {
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(0); w.WriteInt32(0);
                context.Reply(w.CreateMessage());
                return;
            }
            case "SetCaretOffset" or "AddSelection" or "RemoveSelection" or "SetSelection": ReplyBool(context, false); return;
            case "GetDefaultAttributes" or "GetDefaultAttributeSet":
            {
                using var w = context.CreateReplyWriter("a{ss}");
                var d = w.WriteDictionaryStart();
                w.WriteDictionaryEnd(d);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetAttributes" or "GetAttributeRun":
            {
                // The empty attributes are given as one run from 0 to the end of the text, so a
                // reader that steps from run to run is done after the first.
                using var w = context.CreateReplyWriter("a{ss}ii");
                var d = w.WriteDictionaryStart();
                w.WriteDictionaryEnd(d);
                w.WriteInt32(0);
                w.WriteInt32(chars.Length);
                context.Reply(w.CreateMessage());
                return;
            }
            case "GetCharacterExtents" or "GetRangeExtents":
            {
                // The character offsets are read only to get past them to the coordinate type: a
                // range has two, a single character one. The reply is the box of the whole label
                // whichever characters were asked for.
                if (member == "GetRangeExtents") r.ReadInt32();
                r.ReadInt32();
                var e = Extents(s, item, r.ReadUInt32());
                using var w = context.CreateReplyWriter("iiii");
                w.WriteInt32(e.X); w.WriteInt32(e.Y); w.WriteInt32(e.W); w.WriteInt32(e.H);
                context.Reply(w.CreateMessage());
                return;
            }
            // No position is kept for single characters, so a point is never matched to one and
            // the answer is -1.
            case "GetOffsetAtPoint": ReplyInt(context, -1); return;
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    // ---- replies

    private void ReplyReference(MethodContext context, string path, bool nullWhenNone = false)
    {
        // The app's own bus name goes with the path, except for the null path when the caller
        // allows it, which gets an empty name because no connection owns it.
        using var w = context.CreateReplyWriter("(so)");
        w.WriteStructureStart();
        w.WriteString(nullWhenNone && path == AtSpi.NullPath ? "" : bridge.UniqueName);
        w.WriteObjectPath(path);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyString(MethodContext context, string value)
    {
        using var w = context.CreateReplyWriter("s");
        w.WriteString(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyInt(MethodContext context, int value)
    {
        using var w = context.CreateReplyWriter("i");
        w.WriteInt32(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyUInt(MethodContext context, uint value)
    {
        using var w = context.CreateReplyWriter("u");
        w.WriteUInt32(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyBool(MethodContext context, bool value)
    {
        using var w = context.CreateReplyWriter("b");
        w.WriteBool(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // Replies with no body, for calls that only need to know they were accepted. A caller that
        // asked for no reply is sent nothing.
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter(null!);
        context.Reply(w.CreateMessage());
    }
}
