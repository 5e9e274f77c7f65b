#!/usr/bin/env python3
"""Writes the sample game's window templates (game/res/ui/prefab/*.prefab) from the layouts below.
Every window is laid out in a 720 x 1280 frame at the centre of the screen, so it holds at every portrait
size and sits letterboxed in a landscape window. Objects named m + Capital are the window's references
(self.ui.NameKind in its script). Run: python3 tools/make-game-ui.py"""
import json, os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'game', 'res', 'ui', 'prefab')
ATLAS = 'res/ui/atlas/game.png'
EMOTICONS = 'res/ui/emoticon.asset'
PRICES = 'res/ui/price.asset'

# Colours of the game.
INK = [0.1, 0.11, 0.2, 1]
LIGHT = [0.96, 0.97, 1, 1]
MUTED = [0.72, 0.76, 0.9, 1]
ORANGE = [1, 0.55, 0.2, 1]
BLUE = [0.28, 0.52, 0.98, 1]
GREEN = [0.22, 0.72, 0.45, 1]
PURPLE = [0.55, 0.38, 0.92, 1]
TEAL = [0.15, 0.68, 0.72, 1]
PINK = [0.92, 0.36, 0.55, 1]
GREY = [0.45, 0.48, 0.6, 1]
PANEL = [0.15, 0.17, 0.32, 1]
CARD = [0.22, 0.25, 0.45, 1]


class Comp:
    def __init__(self, kind, **fields):
        self.kind, self.fields, self.id = kind, fields, None


class Node:
    def __init__(self, name, rect, comps=(), children=(), active=True, ref=None):
        self.name, self.rect, self.comps, self.children, self.active = name, rect, list(comps), list(children), active
        self.id = None
        # What the window's reference table gets for this object: a component, or the object itself.
        self.ref = ref

    def comp(self, kind):
        return next(c for c in self.comps if c.kind == kind)


class Ref:
    def __init__(self, target):
        self.target = target


def rect(anchor_min, anchor_max, pivot, pos, size):
    return {'anchorMin': anchor_min, 'anchorMax': anchor_max, 'pivot': pivot, 'anchoredPosition': pos, 'sizeDelta': size}


def stretch(inset=0):
    return rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-2 * inset, -2 * inset])


def at(x, y, w, h, anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    return rect(list(anchor), list(anchor), list(pivot), [x, y], [w, h])


def sprite(name):
    return {'asset': ATLAS, 'sub': name}


def image(sub='round', color=LIGHT, raycast=False, sliced=True):
    fields = {'sprite': sprite(sub), 'color': color, 'raycastTarget': raycast}
    if sliced:
        fields['type'] = 'Sliced'
    return Comp('Framework.ImageEx', **fields)


def picture(asset, color=(1, 1, 1, 1), raycast=False):
    return Comp('Framework.ImageEx', sprite={'asset': asset}, color=list(color), raycastTarget=raycast)


def text(key='', txt='', size=30, color=LIGHT, align='MiddleCenter', marks=None, bold=False, raycast=False):
    fields = {'m_languageId': key, 'text': txt or key, 'fontSize': size, 'color': color, 'alignment': align,
              'raycastTarget': raycast}
    if bold:
        fields['fontStyle'] = 'Bold'
    if marks:
        fields['m_useEx'] = True
        fields['m_imgSize'] = 0
        fields['m_markImg'] = {'asset': marks}
    return Comp('Framework.TextEx', **fields)


def label(name, r, key='', txt='', **kw):
    c = text(key, txt, **kw)
    return Node(name, r, [c], ref=c if name.startswith('m') else None)


def button(name, r, key='', color=ORANGE, icon=None, size=34, txt='', sub='round'):
    img = image(sub, color, raycast=True)
    btn = Comp('Framework.ButtonEx', targetGraphic=Ref(img), transition='None', m_isButtonScale=True,
               m_clickDownScale=[0.94, 0.94, 1])
    kids = []
    w, h = r['sizeDelta']
    if icon:
        kids.append(Node('Icon', at(28 + h * 0.25, 0, h * 0.5, h * 0.5, anchor=(0, 0.5)), [image(icon, LIGHT, sliced=False)]))
        kids.append(Node('Label', rect([0, 0], [1, 1], [0.5, 0.5], [h * 0.3, 0], [-h * 0.6 - 24, 0]),
                         [text(key, txt, size=size, bold=True)]))
    elif key or txt:
        kids.append(Node('Label', stretch(), [text(key, txt, size=size, bold=True)]))
    return Node(name, r, [img, btn], kids, ref=btn)


def icon_button(name, r, icon, color=(1, 1, 1, 0.12)):
    img = image('circle', list(color), raycast=True, sliced=False)
    btn = Comp('Framework.ButtonEx', targetGraphic=Ref(img), transition='None', m_isButtonScale=True,
               m_clickDownScale=[0.9, 0.9, 1])
    w = r['sizeDelta'][0]
    return Node(name, r, [img, btn], [Node('Icon', at(0, 0, w * 0.6, w * 0.6), [image(icon, LIGHT, sliced=False)])], ref=btn)


def frame(*children):
    """The 720 x 1280 frame every window lays out in."""
    return Node('Frame', at(0, 0, 720, 1280), [], children)


def background():
    return Node('Background', stretch(), [picture('res/ui/atlas/background.png', raycast=True)])


def header(title_key):
    return Node('Header', at(0, 580, 720, 120), [image('white', [0.05, 0.06, 0.14, 0.55], sliced=False)], [
        icon_button('mBack', at(-290, 0, 88, 88), 'back'),
        label('Title', at(0, 0, 480, 90), title_key, size=46, bold=True),
    ])


def window(name, layer, kind, destroy, children):
    root = Node(name, stretch(), [
        Comp('Engine.Canvas', renderMode='ScreenSpaceOverlay'),
        Comp('Engine.GraphicRaycaster'),
    ], children)
    root.base = Comp('Framework.UI.UIBase', m_uiLayer=layer, m_uiType=kind, m_destroyMode=destroy, m_path='UI/')
    root.comps.append(root.base)
    return root


# ---- writing ------------------------------------------------------------------------------------------

def number(root):
    n = [0]
    def walk(node):
        n[0] += 1
        node.id = n[0]
        for c in node.comps:
            n[0] += 1
            c.id = n[0]
        for k in node.children:
            walk(k)
    walk(root)


def references(root):
    refs = []
    def walk(node):
        if node.ref is not None or (node.name[:1] == 'm' and node.name[1:2].isupper()):
            refs.append({'ref': (node.ref or node).id})
        for k in node.children:
            walk(k)
    walk(root)
    return refs


def value(v):
    if isinstance(v, Ref):
        return {'ref': v.target.id}
    if isinstance(v, dict):
        return {k: value(x) for k, x in v.items()}
    if isinstance(v, list):
        return [value(x) for x in v]
    return v


def emit(node):
    out = {'id': node.id, 'name': node.name}
    if not node.active:
        out['active'] = False
    out['layer'] = 5
    out['rectTransform'] = node.rect
    out['components'] = [{'id': c.id, 'type': c.kind, 'fields': value(c.fields)} for c in node.comps]
    out['children'] = [emit(k) for k in node.children]
    return out


def write(root):
    number(root)
    if hasattr(root, 'base'):
        root.base.fields['m_data'] = [{'m_list': references(root)}]
    path = os.path.join(OUT, root.name + '.prefab')
    with open(path, 'w') as f:
        json.dump({'format': 'tumble-template/1', 'root': emit(root)}, f, indent=1, ensure_ascii=False)
        f.write('\n')


# ---- the windows --------------------------------------------------------------------------------------

def loading_view():
    fill = image('pill', [1, 0.78, 0.25, 1])
    return window('LoadingView', 'Top', 'Dialog', 'Hide', [
        background(),
        frame(
            Node('Logo', at(0, 250, 280, 280), [image('logo', sliced=False)]),
            label('mTitle', at(0, 40, 680, 120), '', 'Tumble', size=96, bold=True),
            Node('BarBack', at(0, -240, 540, 44), [image('pill', [0.04, 0.05, 0.12, 0.8])], [
                Node('mBar', rect([0, 0], [0.06, 1], [0, 0.5], [0, 0], [0, -8]), [fill], ref=fill),
            ]),
            label('mPercent', at(0, -300, 540, 50), '', '0%', size=32, bold=True),
            label('mStatus', at(0, -360, 660, 50), '', '', size=26, color=MUTED),
            label('mVersion', at(0, -590, 660, 40), '', '', size=22, color=MUTED),
        ),
    ])


def privacy_view():
    return window('PrivacyView', 'Top', 'Dialog', 'Hide', [
        Node('Dim', stretch(), [image('white', [0, 0, 0, 0.6], raycast=True, sliced=False)]),
        frame(
            Node('Panel', at(0, 0, 620, 640), [image('round', [0.97, 0.97, 1, 1])], [
                label('Title', at(0, 250, 560, 70), 'privacy_title', size=42, color=INK, bold=True),
                label('mBody', at(0, 40, 540, 300), 'privacy_body', size=27, color=INK, align='UpperLeft',
                      marks=EMOTICONS, raycast=True),
                label('mNote', at(0, -150, 540, 50), '', '', size=24, color=[0.85, 0.2, 0.25, 1]),
                button('mDecline', at(-140, -240, 240, 88), 'decline', GREY),
                button('mAccept', at(140, -240, 240, 88), 'accept', GREEN),
            ]),
        ),
    ])


def menu_view():
    hint_target = None
    play = button('mPlay', at(0, 60, 440, 130), 'play', ORANGE, icon='play', size=46)
    hollow = Comp('Framework.UI.UIHollowComponent', m_target=Ref(play), color=[0.02, 0.03, 0.08, 0.78], raycastTarget=True)
    hint_button = Comp('Framework.ButtonEx', transition='None')
    hint = Node('mHint', stretch(), [hollow, hint_button], [
        label('Arrow', at(0, 200, 80, 80), '', '▼', size=56, color=[1, 0.85, 0.3, 1]),
        label('Text', at(0, 280, 600, 80), 'hint_play', size=36, color=[1, 0.9, 0.5, 1], bold=True),
    ], active=False, ref=hint_button)
    return window('MenuView', 'Default', 'Window', 'Never', [
        background(),
        frame(
            Node('Logo', at(0, 440, 220, 220), [image('logo', sliced=False)]),
            label('mTitle', at(0, 280, 700, 110), '', 'Tumble', size=88, bold=True),
            label('mSubtitle', at(0, 205, 660, 50), 'subtitle', size=28, color=MUTED),
            Node('Wallet', at(230, 590, 220, 68), [image('pill', [0.04, 0.05, 0.12, 0.7])], [
                Node('Coin', at(34, 0, 52, 52, anchor=(0, 0.5)), [image('coin', sliced=False)]),
                label('mCoins', rect([0, 0], [1, 1], [0.5, 0.5], [24, 0], [-68, 0]), '', '0', size=32, bold=True),
            ]),
            play,
            button('mShop', at(0, -100, 440, 104), 'shop', BLUE, icon='cart'),
            button('mChat', at(0, -224, 440, 104), 'chat', TEAL, icon='chat'),
            button('mSettings', at(0, -348, 440, 104), 'settings', PURPLE, icon='gear'),
            button('mShare', at(0, -472, 440, 104), 'share', PINK, icon='share'),
            label('mVersion', at(0, -600, 660, 40), '', '', size=22, color=MUTED),
        ),
        hint,
    ])


def shop_card():
    bg = image('round', CARD, raycast=True)
    btn = Comp('Framework.ButtonEx', targetGraphic=Ref(bg), transition='None', m_isButtonScale=True,
               m_clickDownScale=[0.97, 0.97, 1])
    return Node('Card', rect([0, 1], [0, 1], [0, 1], [0, 0], [600, 124]), [bg, btn], [
        Node('Icon', at(70, 0, 96, 96, anchor=(0, 0.5)), [Comp('Framework.ImageEx', color=[1, 1, 1, 1], raycastTarget=False)]),
        Node('Name', rect([0, 0], [1, 1], [0, 0.5], [136, 16], [-316, -60]), [text('', 'Item', 28, LIGHT, 'MiddleLeft', bold=True)]),
        Node('Tag', rect([0, 0], [1, 1], [0, 0.5], [136, -26], [-330, -70]), [text('', '', 22, MUTED, 'MiddleLeft')]),
        Node('Price', at(-24, 0, 190, 60, anchor=(1, 0.5), pivot=(1, 0.5)), [text('', '', 32, [1, 0.85, 0.3, 1], 'MiddleRight', marks=PRICES, bold=True)]),
    ])


def shop_view():
    card = shop_card()
    content = Node('Content', rect([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 0]), [], [card])
    pool = Comp('ScrollPoolVertical', m_scrollRect=None, m_scrollList=Ref(content), m_prefab=Ref(card), m_spacing=10)
    scroll = Comp('Engine.ScrollRect', content=Ref(content), horizontal=False, vertical=True, movementType='Elastic')
    lst = Node('mList', at(0, -70, 600, 880), [image('white', [0, 0, 0, 0.18], raycast=True, sliced=False),
                                               Comp('Engine.RectMask'), scroll, pool], [content])
    pool.fields['m_scrollRect'] = Ref(lst)
    return window('ShopView', 'Popup', 'Dialog', 'Never', [
        frame(
            Node('Shadow', at(0, 0, 700, 1160), [image('shadow', [1, 1, 1, 1])]),
            Node('Panel', at(0, 0, 660, 1120), [image('round', PANEL, raycast=True)], [
                label('mTitle', at(0, 500, 480, 80), 'shop_title', size=46, bold=True),
                icon_button('mClose', at(270, 500, 80, 80), 'close'),
                Node('Balance', at(0, 425, 300, 56), [image('pill', [0.04, 0.05, 0.12, 0.7])], [
                    Node('Coin', at(30, 0, 44, 44, anchor=(0, 0.5)), [image('coin', sliced=False)]),
                    label('mBalance', rect([0, 0], [1, 1], [0.5, 0.5], [22, 0], [-64, 0]), '', '0', size=30, bold=True),
                ]),
                lst,
            ]),
        ),
    ])


def confirm_view():
    return window('ConfirmView', 'Popup', 'Dialog', 'Hide', [
        frame(
            Node('Panel', at(0, 0, 580, 440), [image('round', [0.97, 0.97, 1, 1], raycast=True)], [
                label('Title', at(0, 160, 520, 60), 'confirm_title', size=38, color=INK, bold=True),
                Node('mIcon', at(0, 70, 96, 96), [Comp('Framework.ImageEx', color=[1, 1, 1, 1], raycastTarget=False)]),
                label('mMessage', at(0, -40, 520, 90), '', '', size=30, color=INK, marks=PRICES),
                button('mNo', at(-130, -150, 220, 84), 'cancel', GREY),
                button('mYes', at(130, -150, 220, 84), 'buy', GREEN),
            ]),
        ),
    ])


def chat_view():
    inp_text = text('', '', 28, INK, 'MiddleLeft')
    placeholder = text('chat_placeholder', '', 28, [0.5, 0.52, 0.62, 1], 'MiddleLeft')
    field = Comp('Framework.InputFieldEx', textComponent=Ref(None), placeholder=Ref(None), characterLimit=60)
    text_node = Node('Text', stretch(18), [inp_text])
    ph_node = Node('Placeholder', stretch(18), [placeholder])
    field.fields['textComponent'] = Ref(inp_text)
    field.fields['placeholder'] = Ref(placeholder)
    return window('ChatView', 'Default', 'Window', 'Never', [
        background(),
        frame(
            header('chat_title'),
            label('mStatus', at(0, 490, 680, 50), '', '', size=26, color=MUTED),
            Node('LogPanel', at(0, 20, 680, 880), [image('round', [0.04, 0.05, 0.12, 0.65])], [
                label('mLog', at(0, 0, 640, 840), '', '', size=28, align='LowerLeft', marks=EMOTICONS, raycast=True),
            ]),
            Node('mInput', at(-100, -470, 480, 84), [image('round', LIGHT, raycast=True), field], [text_node, ph_node], ref=field),
            button('mSend', at(250, -470, 180, 84), 'send', ORANGE),
            button('mQuickHello', at(-230, -570, 210, 72), '', BLUE, txt='Hello!', size=28),
            button('mQuickNihao', at(0, -570, 210, 72), '', BLUE, txt='你好 :)', size=28),
            button('mQuickBot', at(230, -570, 210, 72), 'ask_bot', PURPLE, size=28),
        ),
    ])


def segmented(name_a, key_a, name_b, key_b, y):
    return [button(name_a, at(80, y, 170, 72), key_a, GREY, size=28, txt=key_a if not key_a.islower() else ''),
            button(name_b, at(260, y, 170, 72), key_b, GREY, size=28, txt=key_b if not key_b.islower() else '')]


def toggle(name, y):
    on = Node('On', stretch(), [image('pill', GREEN)], [Node('Knob', at(-28, 0, 56, 56, anchor=(1, 0.5)), [image('circle', LIGHT, sliced=False)])])
    off = Node('Off', stretch(), [image('pill', GREY)], [Node('Knob', at(28, 0, 56, 56, anchor=(0, 0.5)), [image('circle', LIGHT, sliced=False)])], active=False)
    track = image('pill', [0, 0, 0, 0], raycast=True)
    tog = Comp('Framework.ToggleEx', targetGraphic=Ref(track), transition='None', isOn=True, m_checkmark=Ref(on), m_background=Ref(off))
    return Node(name, at(230, y, 130, 68), [track, tog], [off, on], ref=tog)


def settings_row(y, key, *controls):
    return Node('Row', at(0, y, 660, 120), [image('round', [0.04, 0.05, 0.12, 0.55])], [
        label('Label', rect([0, 0], [0.5, 1], [0, 0.5], [30, 0], [-30, 0]), key, size=32, align='MiddleLeft', bold=True),
        *controls,
    ])


def settings_view():
    lang = [button('mEnglish', at(45, 0, 160, 72), '', GREY, size=28, txt='English'),
            button('mChinese', at(220, 0, 160, 72), '', GREY, size=28, txt='中文')]
    quality = [button('mQualityLow', at(45, 0, 160, 72), 'quality_low', GREY, size=28),
               button('mQualityHigh', at(220, 0, 160, 72), 'quality_high', GREY, size=28)]
    return window('SettingsView', 'Default', 'Window', 'Never', [
        background(),
        frame(
            header('settings_title'),
            settings_row(380, 'language', *lang),
            settings_row(240, 'sound', toggle('mSound', 0)),
            settings_row(100, 'quality', *quality),
            button('mShowLog', at(0, -60, 420, 96), 'show_log', BLUE),
            label('mAbout', at(0, -560, 660, 80), '', '', size=24, color=MUTED),
        ),
    ])


def share_view():
    qr = Comp('Framework.ImageEx', color=[1, 1, 1, 1], raycastTarget=False)
    return window('ShareView', 'Popup', 'Dialog', 'Hide', [
        frame(
            Node('mCard', at(0, 90, 560, 820), [image('round', [0.97, 0.97, 1, 1], raycast=True)], [
                Node('Logo', at(0, 320, 130, 130), [image('logo', sliced=False)]),
                label('mTitle', at(0, 215, 520, 70), '', 'Tumble', size=48, color=INK, bold=True),
                label('mLine', at(0, 145, 520, 60), '', '', size=30, color=INK, marks=PRICES),
                Node('QRBack', at(0, -100, 340, 340), [image('round', [1, 1, 1, 1])], [
                    Node('mQR', at(0, 0, 300, 300), [qr], ref=qr),
                ]),
                label('mLink', at(0, -320, 520, 80), 'share_scan', size=24, color=[0.35, 0.38, 0.5, 1]),
            ]),
            button('mClose', at(-140, -440, 240, 88), 'close', GREY),
            button('mSave', at(140, -440, 240, 88), 'save', ORANGE),
            label('mSaved', at(0, -530, 660, 50), '', '', size=24, color=MUTED),
        ),
    ])


def match_view():
    """The match's HUD over the 3D box: score, clock, and the tray the pieces are dropped into. Only the
    buttons take touches, so pieces can be dragged over the tray."""
    bar = [0.05, 0.06, 0.14, 0.82]
    return window('MatchView', 'Default', 'Window', 'Never', [
        frame(
            Node('TopBar', at(0, 575, 720, 130), [image('white', bar, sliced=False)], [
                icon_button('mBack', at(-300, 0, 84, 84), 'back'),
                label('mScore', at(-30, 0, 330, 90), '', '', size=44, bold=True, align='MiddleLeft', marks=PRICES),
                # The clock's digits are sprites: a second that passes swaps pictures instead of making a text.
                Node('mClock', at(250, 0, 180, 72), [image('pill', [0, 0, 0, 0.45])], [
                    Node('Icon', at(36, 0, 44, 44, anchor=(0, 0.5)), [image('clock', LIGHT, sliced=False)]),
                    Node('Minutes', at(-8, 0, 25, 42), [image('d1', LIGHT, sliced=False)]),
                    Node('Colon', at(11, 0, 10, 42), [image('colon', LIGHT, sliced=False)]),
                    Node('Tens', at(31, 0, 25, 42), [image('d0', LIGHT, sliced=False)]),
                    Node('Ones', at(59, 0, 25, 42), [image('d0', LIGHT, sliced=False)]),
                ]),
            ]),
            Node('mTray', at(0, -510, 680, 220), [image('round', [1, 1, 1, 0.08])], [
                Node('mRim', stretch(), [image('ring', [1, 0.8, 0.2, 0.9])], ref=None),
                Node('mDot', at(60, 0, 56, 56, anchor=(0, 0.5)), [image('circle', [1, 0.8, 0.2, 1], sliced=False)]),
                label('mWants', rect([0, 0], [1, 1], [0.5, 0.5], [50, 0], [-140, 0]), '', '', size=32, bold=True, align='MiddleLeft'),
            ]),
            Node('mPops', stretch(), []),
        ),
    ])


def score_pop():
    """A score that rises from where a piece went into the tray; the pool hands out copies."""
    return Node('ScorePop', at(0, 0, 360, 80), [text('', '+100', 46, [1, 0.85, 0.3, 1], bold=True)])


def result_view():
    return window('ResultView', 'Popup', 'Dialog', 'Hide', [
        frame(
            Node('Panel', at(0, 40, 600, 660), [image('round', [0.97, 0.97, 1, 1], raycast=True)], [
                label('mTitle', at(0, 250, 540, 70), 'result_title', size=44, color=INK, bold=True),
                label('mScore', at(0, 150, 540, 110), '', '0', size=84, color=ORANGE, bold=True),
                label('mBest', at(0, 65, 540, 50), '', '', size=28, color=[0.35, 0.38, 0.5, 1]),
                label('mLine', at(0, -35, 540, 110), '', '', size=28, color=INK, align='UpperCenter'),
                Node('Earned', at(0, -140, 300, 64), [image('pill', [0.1, 0.11, 0.2, 0.9])], [
                    label('mCoins', stretch(), '', '', size=32, bold=True, marks=PRICES),
                ]),
                button('mMenu', at(-140, -250, 240, 88), 'menu', GREY),
                button('mAgain', at(140, -250, 240, 88), 'again', GREEN),
            ]),
        ),
    ])


if __name__ == '__main__':
    os.makedirs(OUT, exist_ok=True)
    for make in (loading_view, privacy_view, menu_view, shop_view, confirm_view, chat_view, settings_view, share_view,
                 match_view, score_pop, result_view):
        write(make())
