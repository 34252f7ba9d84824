/*
 * Turns the widgets named in a window template into components and sets them from the template's
 * JSON properties. The work has two stages: Create adds the component while the node tree is being
 * built, and Configure runs once that tree and its screen component exist, because properties may
 * name other nodes or screen operations. Configure reads through a Props object, which checks the
 * JSON kind of each value and records the key as used. Its last call then refuses keys that
 * nothing read, so a property has to be read here before a template may contain it.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>The built-in widget types a template may name, and how their properties are read.</summary>
internal static class Widgets
{
    /// <summary>
    /// Matches the name with regard to case and returns null for one it does not know. The caller
    /// depends on that null: it then asks the component registry, so a built-in name wins over a
    /// registered component of the same name.
    /// </summary>
    public static Component Create(GameObject obj, string type) => type switch
    {
        "Image" => obj.AddComponent<Image>(),
        "RawImage" => obj.AddComponent<RawImage>(),
        "Text" => obj.AddComponent<Text>(),
        "Button" => obj.AddComponent<Button>(),
        "Toggle" => obj.AddComponent<Toggle>(),
        "ToggleGroup" => obj.AddComponent<ToggleGroup>(),
        "Slider" => obj.AddComponent<Slider>(),
        "ScrollRect" => obj.AddComponent<ScrollRect>(),
        "InputField" => obj.AddComponent<InputField>(),
        "CanvasGroup" => obj.AddComponent<CanvasGroup>(),
        "RectMask2D" => obj.AddComponent<RectMask2D>(),
        "HorizontalLayoutGroup" => obj.AddComponent<HorizontalLayoutGroup>(),
        "VerticalLayoutGroup" => obj.AddComponent<VerticalLayoutGroup>(),
        "GridLayoutGroup" => obj.AddComponent<GridLayoutGroup>(),
        "ContentSizeFitter" => obj.AddComponent<ContentSizeFitter>(),
        "LayoutElement" => obj.AddComponent<LayoutElement>(),
        "TextureCamera" => obj.AddComponent<TextureCamera>(),
        "PointerClickTrigger" => obj.AddComponent<PointerClickTrigger>(),
        _ => null,
    };

    /// <summary>Reads the properties of one widget; every property must be known to its type.</summary>
    public static void Configure(TemplateLoader.WidgetContext ctx, GameObject node, Component widget, WidgetDef def)
    {
        // A fresh Props for each widget, since the record of used keys must cover this widget
        // alone.
        var p = new Props(ctx.Path, node, def);
        // Chosen by the component's runtime type, not by the template's type name, so a registered
        // component deriving from one of these types takes the same properties. A component
        // matching no case, such as PointerClickTrigger, can still use "fields", and any other
        // property on it is refused below.
        switch (widget)
        {
            // Properties are applied in the order of these calls, whatever their order in the
            // JSON. A property the template leaves out does not call its setter, so the component
            // keeps its own default.
            case Image img:
                GraphicProps(p, img);
                p.Str("sprite", s => img.SpritePath = s);
                p.Enum<Image.ImageType>("imageType", v => img.Type = v);
                p.Enum<Image.FillMethod>("fillMethod", v => img.Method = v);
                p.Float("fillAmount", v => img.FillAmount = v);
                p.Int("fillOrigin", v => img.FillOrigin = v);
                p.Bool("fillClockwise", v => img.FillClockwise = v);
                p.Vec4("border", v => img.Border = v);
                // Read after "sprite", so the sprite path is already set when the size is taken
                // from it. False does nothing; it does not undo a size.
                p.Bool("nativeSize", v =>
                {
                    if (v)
                        img.SetNativeSize();
                });
                break;
            case RawImage raw:
                GraphicProps(p, raw);
                break;
            case Text text:
                GraphicProps(p, text);
                p.Str("text", s => text.Value = s);
                p.Int("fontSize", v => text.FontSize = v);
                p.Str("font", s => text.Font = s);
                p.Enum<TextAnchor>("alignment", v => text.Alignment = v);
                p.Enum<HorizontalWrapMode>("horizontalOverflow", v => text.HorizontalOverflow = v);
                p.Enum<VerticalWrapMode>("verticalOverflow", v => text.VerticalOverflow = v);
                p.Bool("richText", v => text.RichText = v);
                p.Float("lineSpacing", v => text.LineSpacing = v);
                p.Color("outlineColor", v => text.OutlineColor = v);
                p.Float("outlineWidth", v => text.OutlineWidth = v);
                break;
            case Button button:
                SelectableProps(p, ctx, button);
                // The operation is looked up now, so a name the screen lacks fails the build of
                // the window and not the first click.
                p.Str("onClick", s => button.onClick.AddListener(ctx.Operation(s)));
                break;
            case Toggle toggle:
                SelectableProps(p, ctx, toggle);
                // The text is a child path starting at this node, or at the template root when it
                // begins with '/'. The node found must carry a component of the wanted type, else
                // the build fails.
                p.Str("graphic", s => toggle.Graphic = ctx.Widget<Graphic>(node, s, "graphic"));
                p.Str("group", s => toggle.Group = ctx.Widget<ToggleGroup>(node, s, "group"));
                // Set without notifying, and before the listener below is added, so building a
                // window does not call the screen's operation for the starting state. The group is
                // already assigned at this point.
                p.Bool("isOn", v => toggle.SetIsOnWithoutNotify(v));
                // An operation taking a bool receives the new state; one without arguments is
                // accepted too and is called without it.
                p.Str("onValueChanged", s => toggle.onValueChanged.AddListener(ctx.Operation<bool>(s)));
                break;
            case ToggleGroup group:
                p.Bool("allowSwitchOff", v => group.AllowSwitchOff = v);
                break;
            case Slider slider:
                SelectableProps(p, ctx, slider);
                // The range and wholeNumbers come before "value" further down, so the slider
                // already has its final limits when its starting value arrives, even if the
                // template lists "value" first.
                p.Float("minValue", v => slider.MinValue = v);
                p.Float("maxValue", v => slider.MaxValue = v);
                p.Bool("wholeNumbers", v => slider.WholeNumbers = v);
                p.Str("fillRect", s => slider.FillRect = ctx.Widget<RectTransform>(node, s, "fillRect"));
                p.Str("handleRect", s => slider.HandleRect = ctx.Widget<RectTransform>(node, s, "handleRect"));
                // The starting value is set silently, before the listener is added, as with a
                // toggle.
                p.Float("value", v => slider.SetValueWithoutNotify(v));
                p.Str("onValueChanged", s => slider.onValueChanged.AddListener(ctx.Operation<float>(s)));
                break;
            case ScrollRect scroll:
                // Content and viewport are named by child path and are found as RectTransform
                // components, which every template node is given when it is created.
                p.Str("content", s => scroll.Content = ctx.Widget<RectTransform>(node, s, "content"));
                p.Str("viewport", s => scroll.Viewport = ctx.Widget<RectTransform>(node, s, "viewport"));
                p.Bool("horizontal", v => scroll.Horizontal = v);
                p.Bool("vertical", v => scroll.Vertical = v);
                p.Enum<ScrollRect.MovementType>("movementType", v => scroll.Movement = v);
                p.Bool("inertia", v => scroll.Inertia = v);
                p.Float("scrollSensitivity", v => scroll.ScrollSensitivity = v);
                p.Str("onValueChanged", s => scroll.onValueChanged.AddListener(ctx.Operation<Vector2>(s)));
                break;
            case InputField input:
                SelectableProps(p, ctx, input);
                p.Str("textComponent", s => input.TextComponent = ctx.Widget<Text>(node, s, "textComponent"));
                p.Str("placeholder", s => input.Placeholder = ctx.Widget<Graphic>(node, s, "placeholder"));
                // The limit and content type are set before "text", so the starting text meets the
                // field's final rules.
                p.Int("characterLimit", v => input.CharacterLimit = v);
                p.Enum<InputField.ContentType>("contentType", v => input.Type = v);
                // Starting text is not reported as a change; the two listeners are added only
                // after it.
                p.Str("text", s => input.SetTextWithoutNotify(s));
                p.Str("onValueChanged", s => input.onValueChanged.AddListener(ctx.Operation<string>(s)));
                p.Str("onEndEdit", s => input.onEndEdit.AddListener(ctx.Operation<string>(s)));
                break;
            case CanvasGroup group:
                p.Float("alpha", v => group.Alpha = v);
                p.Bool("interactable", v => group.Interactable = v);
                p.Bool("blocksRaycasts", v => group.BlocksRaycasts = v);
                break;
            // The horizontal and vertical groups have no case of their own and share this one
            // through their common type.
            case HorizontalOrVerticalLayoutGroup lg:
                LayoutProps(p, lg);
                p.Float("spacing", v => lg.Spacing = v);
                p.Bool("childControlWidth", v => lg.ChildControlWidth = v);
                p.Bool("childControlHeight", v => lg.ChildControlHeight = v);
                p.Bool("childForceExpandWidth", v => lg.ChildForceExpandWidth = v);
                p.Bool("childForceExpandHeight", v => lg.ChildForceExpandHeight = v);
                break;
            case GridLayoutGroup grid:
                LayoutProps(p, grid);
                p.Vec2("cellSize", v => grid.CellSize = v);
                p.Vec2("spacing", v => grid.Spacing = v);
                p.Enum<GridLayoutGroup.ConstraintMode>("constraint", v => grid.Constraint = v);
                p.Int("constraintCount", v => grid.ConstraintCount = v);
                p.Enum<GridLayoutGroup.Axis>("startAxis", v => grid.StartAxis = v);
                break;
            case ContentSizeFitter fitter:
                p.Enum<ContentSizeFitter.FitMode>("horizontalFit", v => fitter.HorizontalFit = v);
                p.Enum<ContentSizeFitter.FitMode>("verticalFit", v => fitter.VerticalFit = v);
                break;
            case RectMask2D mask:
                p.Bool("skipOutside", v => mask.SkipOutside = v);
                break;
            case LayoutElement le:
                p.Bool("ignoreLayout", v => le.IgnoreLayout = v);
                p.Float("minWidth", v => le.MinWidth = v);
                p.Float("minHeight", v => le.MinHeight = v);
                p.Float("preferredWidth", v => le.PreferredWidth = v);
                p.Float("preferredHeight", v => le.PreferredHeight = v);
                p.Float("flexibleWidth", v => le.FlexibleWidth = v);
                p.Float("flexibleHeight", v => le.FlexibleHeight = v);
                break;
            case TextureCamera cam:
                p.Int("width", v => cam.Width = v);
                p.Int("height", v => cam.Height = v);
                p.Color("background", v => cam.Background = v);
                // The camera draws to a RawImage elsewhere in the template, which exists by now
                // because widgets are configured after the whole tree is made.
                p.Str("output", s => cam.Output = ctx.Widget<RawImage>(node, s, "output"));
                break;
        }
        // Any widget component may have its fields filled from children of its node.
        p.Json("fields", fields => ctx.BindFields(node, widget, fields));
        // Must stay after every read above, including "fields": a key counts as known only once a
        // read has asked for it.
        p.CheckAllUsed();
    }

    /// <summary>
    /// Called first for Image, RawImage and Text, so a property added here becomes valid on those
    /// three widgets.
    /// </summary>
    private static void GraphicProps(Props p, Graphic g)
    {
        p.Color("color", v => g.Color = v);
        p.Bool("raycastTarget", v => g.RaycastTarget = v);
        p.Bool("grey", v => g.Grey = v);
    }

    /// <summary>
    /// Shared by Button, Toggle, Slider and InputField. The context is passed along because the
    /// target graphic and the state sprites have to be looked up from the node.
    /// </summary>
    private static void SelectableProps(Props p, TemplateLoader.WidgetContext ctx, Selectable s)
    {
        p.Bool("interactable", v => s.Interactable = v);
        p.Str("targetGraphic", v => s.TargetGraphic = ctx.Widget<Graphic>(p.Node, v, "targetGraphic"));
        p.Color("normalColor", v => s.NormalColor = v);
        p.Color("highlightedColor", v => s.HighlightedColor = v);
        p.Color("pressedColor", v => s.PressedColor = v);
        p.Color("disabledColor", v => s.DisabledColor = v);
        // Loaded at once through the sprite library of the node's world. A missing picture gives
        // the library's placeholder, so it does not fail the template.
        p.Str("pressedSprite", v => s.PressedSprite = ctx.Sprite(p.Node, v));
        p.Str("disabledSprite", v => s.DisabledSprite = ctx.Sprite(p.Node, v));
        p.Bool("greyWhenDisabled", v => s.GreyWhenDisabled = v);
    }

    private static void LayoutProps(Props p, LayoutGroup g)
    {
        // The four numbers are handed to Padding in the order the template writes them.
        p.Vec4("padding", v => g.Padding = new Padding(v.X, v.Y, v.Z, v.W));
        p.Enum<TextAnchor>("childAlignment", v => g.ChildAlignment = v);
    }

    /// <summary>Typed reads of a widget's properties that remember which were used.</summary>
    private sealed class Props
    {
        private readonly string path;
        private readonly WidgetDef def;
        /// <summary>
        /// Keys that a read asked for and the template contained; compared with all the template's
        /// keys in CheckAllUsed.
        /// </summary>
        private readonly HashSet<string> used = new(StringComparer.Ordinal);

        public Props(string path, GameObject node, WidgetDef def)
        {
            this.path = path;
            Node = node;
            this.def = def;
        }

        public GameObject Node { get; }

        /// <summary>
        /// Gives false for an absent key, which the typed reads treat as "leave the default". The
        /// key is marked before its value is checked, so a value of the wrong kind is reported as
        /// such and not as an unknown property.
        /// </summary>
        private bool Get(string key, out JsonElement e)
        {
            if (!def.Props.TryGetValue(key, out e))
                return false;
            used.Add(key);
            return true;
        }

        /// <summary>
        /// Only builds the exception; the caller throws it. For a Text on node Title the message
        /// reads "property 'fontSize' of Text on Title must be a whole number", after the
        /// template's path.
        /// </summary>
        private TemplateException Bad(string key, string what) =>
            new(path, key, "property '" + key + "' of " + def.Type + " on " + Node.Name + " must be " + what);

        /// <summary>
        /// Passes the element on unchecked; the setter has to check its shape, as BindFields does
        /// for an object.
        /// </summary>
        public void Json(string key, Action<JsonElement> set)
        {
            if (Get(key, out var e))
                set(e);
        }

        /// <summary>
        /// A JSON null is not a string and is refused, so setters receive real text, though it may
        /// be empty.
        /// </summary>
        public void Str(string key, Action<string> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.String)
                throw Bad(key, "a string");
            set(e.GetString());
        }

        /// <summary>
        /// Only the JSON literals pass; 1 or "true" in quotes is refused.
        /// </summary>
        public void Bool(string key, Action<bool> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Bad(key, "true or false");
            set(e.GetBoolean());
        }

        public void Float(string key, Action<float> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.Number)
                throw Bad(key, "a number");
            set(e.GetSingle());
        }

        /// <summary>
        /// 12 passes; 12.5 and 3000000000 fail TryGetInt32 and are refused instead of being rounded
        /// or cut.
        /// </summary>
        public void Int(string key, Action<int> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
                throw Bad(key, "a whole number");
            set(v);
        }

        /// <summary>
        /// [10, 20] gives X 10 and Y 20; a list of any other length is refused.
        /// </summary>
        public void Vec2(string key, Action<Vector2> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
                throw Bad(key, "[x, y]");
            set(new Vector2(e[0].GetSingle(), e[1].GetSingle()));
        }

        /// <summary>
        /// The first number goes to X and the last to W; what each one means is up to the setter.
        /// </summary>
        public void Vec4(string key, Action<Vector4> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
                throw Bad(key, "four numbers");
            set(new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
        }

        /// <summary>
        /// Uses the colour parser of rich text, so templates and text markup accept the same colour
        /// forms.
        /// </summary>
        public void Color(string key, Action<Color32> set)
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.String || !RichTextParser.TryParseColor(e.GetString(), out var c))
                throw Bad(key, "a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
            set(c);
        }

        /// <summary>
        /// Names must match in case. TryParse also accepts digits, such as "99", and yields a value
        /// without a name, which IsDefined then refuses. System.Enum is written in full because
        /// Enum here means this method.
        /// </summary>
        public void Enum<T>(string key, Action<T> set) where T : struct, System.Enum
        {
            if (!Get(key, out var e))
                return;
            if (e.ValueKind != JsonValueKind.String || !System.Enum.TryParse<T>(e.GetString(), false, out var v) || !System.Enum.IsDefined(v))
                throw Bad(key, "one of " + string.Join(", ", System.Enum.GetNames<T>()));
            set(v);
        }

        /// <summary>
        /// Stops at the first key nobody read. "fontsize" on a Text ends here, because the read
        /// asks for "fontSize" and keys are compared by case.
        /// </summary>
        public void CheckAllUsed()
        {
            foreach (var k in def.Props.Keys)
            {
                if (!used.Contains(k))
                    throw new TemplateException(path, k, "unknown property '" + k + "' of " + def.Type + " on " + Node.Name);
            }
        }
    }
}
