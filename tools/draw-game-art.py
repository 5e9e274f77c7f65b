#!/usr/bin/env python3
"""Draws the sample game's pictures: the UI atlas with its sprite sheet, the shop's item icons, the
background, and the inline-image set of the shop's prices. Every picture is drawn here from shapes, so
the art can be changed and drawn again: python3 tools/draw-game-art.py (writes under game/res/ui)."""
import json, math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'game', 'res', 'ui')


def write_png(path, w, h, pixels):
    """pixels: rows from the top, each a list of (r, g, b, a) floats 0..1."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))
    def chunk(kind, data):
        c = kind + data
        return struct.pack('>I', len(data)) + c + struct.pack('>I', zlib.crc32(c) & 0xffffffff)
    png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9)) + chunk(b'IEND', b'')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, 'wb') as f:
        f.write(png)


def clamp(x, lo=0.0, hi=1.0):
    return lo if x < lo else hi if x > hi else x


def cover(d):
    """Anti-aliased coverage of a signed distance in pixels (negative inside)."""
    return clamp(0.5 - d)


def sd_round_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def sd_circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def sd_polygon(x, y, pts):
    d = float('inf')
    inside = False
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]
        bx, by = pts[(i + 1) % n]
        ex, ey = bx - ax, by - ay
        wx, wy = x - ax, y - ay
        t = clamp((wx * ex + wy * ey) / (ex * ex + ey * ey))
        d = min(d, math.hypot(wx - ex * t, wy - ey * t))
        if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
            inside = not inside
    return -d if inside else d


def star_points(cx, cy, r_out, r_in, n=5, turn=-math.pi / 2):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = turn + i * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def regular(cx, cy, r, n, turn=-math.pi / 2):
    return [(cx + r * math.cos(turn + i * 2 * math.pi / n), cy + r * math.sin(turn + i * 2 * math.pi / n)) for i in range(n)]


def over(dst, src):
    """src over dst, straight alpha."""
    sr, sg, sb, sa = src
    dr, dg, db, da = dst
    a = sa + da * (1 - sa)
    if a <= 0:
        return (0, 0, 0, 0)
    return ((sr * sa + dr * da * (1 - sa)) / a, (sg * sa + dg * da * (1 - sa)) / a, (sb * sa + db * da * (1 - sa)) / a, a)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[(0.0, 0.0, 0.0, 0.0)] * w for _ in range(h)]

    def paint(self, x0, y0, w, h, shade):
        """shade(x, y) -> (r, g, b, a) or None, in the cell's own pixels from its top-left corner (pixel centres)."""
        for y in range(h):
            row = self.px[y0 + y]
            for x in range(w):
                c = shade(x + 0.5, y + 0.5)
                if c is not None and c[3] > 0:
                    row[x0 + x] = over(row[x0 + x], c)

    def save(self, path):
        write_png(path, self.w, self.h, self.px)


WHITE = (1, 1, 1)


def fill(colour, coverage):
    return (colour[0], colour[1], colour[2], coverage) if coverage > 0 else None


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


# ---- the atlas ----------------------------------------------------------------------------------------

class Atlas:
    def __init__(self, size):
        self.canvas = Canvas(size, size)
        self.sprites = []
        self.x = self.y = 2
        self.row = 0
        self.size = size

    def add(self, name, w, h, shade, border=None):
        if self.x + w + 2 > self.size:
            self.x, self.y, self.row = 2, self.y + self.row + 3, 0
        x, y = self.x, self.y
        self.canvas.paint(x, y, w, h, shade)
        # Sheet rectangles count from the bottom-left corner.
        sprite = {'name': name, 'rect': [x, self.size - y - h, w, h]}
        if border:
            sprite['border'] = border
        self.sprites.append(sprite)
        self.x += w + 3
        self.row = max(self.row, h)

    def save(self, png):
        self.canvas.save(png)
        with open(png + '.json', 'w') as f:
            json.dump({'sprites': self.sprites}, f, indent=1)
            f.write('\n')


def round_box(w, h, r, colour=WHITE):
    return lambda x, y: fill(colour, cover(sd_round_box(x, y, w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, r)))


def ring_box(w, h, r, t):
    def shade(x, y):
        d = sd_round_box(x, y, w / 2, h / 2, w / 2 - 0.5, h / 2 - 0.5, r)
        return fill(WHITE, cover(d) * (1 - cover(d + t)))
    return shade


def soft_shadow(w, h, r, blur):
    def shade(x, y):
        d = sd_round_box(x, y, w / 2, h / 2, w / 2 - blur, h / 2 - blur, r)
        return (0, 0, 0, 0.55 * clamp(1 - (d + blur) / (2 * blur)) ** 2)
    return shade


def coin(s):
    c = s / 2
    def shade(x, y):
        d = sd_circle(x, y, c, c, c - 1)
        if d > 1:
            return None
        inner = sd_circle(x, y, c, c, c * 0.72)
        light = clamp(0.5 + (c - y) / s * 0.8 + (c - x) / s * 0.3)
        gold = mix((0.78, 0.5, 0.05), (1.0, 0.86, 0.3), light)
        if inner < 0:
            gold = mix((0.86, 0.58, 0.08), (1.0, 0.8, 0.25), light)
        rim = cover(abs(inner) - 1.0)
        gold = mix(gold, (0.62, 0.38, 0.02), rim * 0.8)
        st = sd_polygon(x, y, star_points(c, c + s * 0.02, c * 0.45, c * 0.2))
        gold = mix(gold, (1.0, 0.97, 0.75), cover(st))
        return (*gold, cover(d))
    return shade


def star(s, colour=(1.0, 0.8, 0.2)):
    c = s / 2
    pts = star_points(c, c + s * 0.04, c - 1.5, c * 0.42)
    return lambda x, y: fill(mix(colour, (1, 1, 0.85), clamp((c - y) / s + 0.3)), cover(sd_polygon(x, y, pts)))


def logo(s):
    """Three tumbling blocks: a tinted stack the title sits on."""
    blocks = [(0.32, 0.62, 0.2, 0.18, (0.98, 0.45, 0.35)), (0.64, 0.6, 0.19, -0.3, (0.3, 0.75, 0.98)),
              (0.48, 0.3, 0.21, 0.45, (1.0, 0.8, 0.25))]
    def shade(x, y):
        out = None
        for bx, by, half, turn, colour in blocks:
            cx, cy, h = bx * s, by * s, half * s
            ca, sa = math.cos(turn), math.sin(turn)
            lx, ly = (x - cx) * ca + (y - cy) * sa, -(x - cx) * sa + (y - cy) * ca
            d = sd_round_box(lx, ly, 0, 0, h, h, h * 0.28)
            if d > 1:
                continue
            shade_t = clamp(0.55 - ly / (2 * h) * 0.5)
            col = mix(tuple(c * 0.7 for c in colour), colour, shade_t)
            edge = cover(d + 2.5)
            col = mix((1, 1, 1), col, 0.25 + 0.75 * edge)
            px = (*col, cover(d))
            out = px if out is None else over(out, px)
        return out
    return shade


def glyph(s, kind):
    """White pictograms for the menu and the window headers."""
    c = s / 2
    def shade(x, y):
        if kind == 'play':
            d = sd_polygon(x, y, [(s * 0.3, s * 0.2), (s * 0.82, c), (s * 0.3, s * 0.8)])
        elif kind == 'back':
            d = min(sd_polygon(x, y, [(s * 0.18, c), (s * 0.5, s * 0.2), (s * 0.5, s * 0.8)]),
                    sd_round_box(x, y, s * 0.6, c, s * 0.24, s * 0.1, 2))
        elif kind == 'cart':
            d = min(sd_polygon(x, y, [(s * 0.15, s * 0.25), (s * 0.88, s * 0.25), (s * 0.78, s * 0.62), (s * 0.28, s * 0.62)]),
                    sd_circle(x, y, s * 0.35, s * 0.78, s * 0.08), sd_circle(x, y, s * 0.72, s * 0.78, s * 0.08))
        elif kind == 'chat':
            d = min(sd_round_box(x, y, c, s * 0.42, s * 0.38, s * 0.26, s * 0.12),
                    sd_polygon(x, y, [(s * 0.3, s * 0.6), (s * 0.52, s * 0.6), (s * 0.26, s * 0.86)]))
            for k in (-1, 0, 1):
                d = max(d, -sd_circle(x, y, c + k * s * 0.17, s * 0.42, s * 0.055))
        elif kind == 'gear':
            a = math.atan2(y - c, x - c)
            r = s * (0.36 + 0.07 * (1 if math.cos(a * 8) > 0 else -1))
            d = max(math.hypot(x - c, y - c) - r, -sd_circle(x, y, c, c, s * 0.15))
        elif kind == 'share':
            pts = [(s * 0.72, s * 0.22), (s * 0.28, c), (s * 0.72, s * 0.78)]
            d = min(sd_circle(x, y, *pts[0], s * 0.12), sd_circle(x, y, *pts[1], s * 0.12), sd_circle(x, y, *pts[2], s * 0.12))
            for a, b in ((pts[0], pts[1]), (pts[1], pts[2])):
                ex, ey = b[0] - a[0], b[1] - a[1]
                t = clamp(((x - a[0]) * ex + (y - a[1]) * ey) / (ex * ex + ey * ey))
                d = min(d, math.hypot(x - a[0] - ex * t, y - a[1] - ey * t) - s * 0.04)
        elif kind == 'check':
            pts = [(s * 0.18, s * 0.52), (s * 0.42, s * 0.76), (s * 0.84, s * 0.3)]
            d = float('inf')
            for a, b in ((pts[0], pts[1]), (pts[1], pts[2])):
                ex, ey = b[0] - a[0], b[1] - a[1]
                t = clamp(((x - a[0]) * ex + (y - a[1]) * ey) / (ex * ex + ey * ey))
                d = min(d, math.hypot(x - a[0] - ex * t, y - a[1] - ey * t) - s * 0.09)
        elif kind == 'clock':
            d = max(sd_circle(x, y, c, c, s * 0.42), -sd_circle(x, y, c, c, s * 0.32))
            for a, b in (((0.5, 0.5), (0.5, 0.24)), ((0.5, 0.5), (0.7, 0.6))):
                ex, ey = (b[0] - a[0]) * s, (b[1] - a[1]) * s
                t = clamp(((x - a[0] * s) * ex + (y - a[1] * s) * ey) / (ex * ex + ey * ey))
                d = min(d, math.hypot(x - a[0] * s - ex * t, y - a[1] * s - ey * t) - s * 0.05)
        elif kind == 'close':
            d = float('inf')
            for a, b in (((0.25, 0.25), (0.75, 0.75)), ((0.75, 0.25), (0.25, 0.75))):
                ex, ey = (b[0] - a[0]) * s, (b[1] - a[1]) * s
                t = clamp(((x - a[0] * s) * ex + (y - a[1] * s) * ey) / (ex * ex + ey * ey))
                d = min(d, math.hypot(x - a[0] * s - ex * t, y - a[1] * s - ey * t) - s * 0.08)
        else:
            raise ValueError(kind)
        return fill(WHITE, cover(d))
    return shade


# Segments a, b, c, d, e, f, g (top, top right, bottom right, bottom, bottom left, top left, middle) per digit.
SEGMENTS = ['abcdef', 'bc', 'abged', 'abgcd', 'fgbc', 'afgcd', 'afgedc', 'abc', 'abcdefg', 'abcdfg']


def digit(w, h, n):
    """A seven-segment digit for the match's clock, whose digits change without making a text."""
    t, m = w * 0.2, w * 0.12
    x0, x1, y0, y1, y2 = m + t / 2, w - m - t / 2, m + t / 2, h / 2, h - m - t / 2
    bars = {'a': (x0, y0, x1, y0), 'b': (x1, y0, x1, y1), 'c': (x1, y1, x1, y2), 'd': (x0, y2, x1, y2),
            'e': (x0, y1, x0, y2), 'f': (x0, y0, x0, y1), 'g': (x0, y1, x1, y1)}
    lit = [bars[k] for k in SEGMENTS[n]]
    def shade(x, y):
        d = float('inf')
        for ax, ay, bx, by in lit:
            # A bar shortened at both ends, so neighbouring segments show a small gap.
            gap = t * 0.35
            if ax == bx:
                ay, by = ay + gap, by - gap
            else:
                ax, bx = ax + gap, bx - gap
            d = min(d, sd_round_box(x, y, (ax + bx) / 2, (ay + by) / 2, abs(bx - ax) / 2 + t / 2, abs(by - ay) / 2 + t / 2, t / 2))
        return fill(WHITE, cover(d))
    return shade


def colon(w, h):
    return lambda x, y: fill(WHITE, cover(min(sd_circle(x, y, w / 2, h * 0.33, w * 0.3), sd_circle(x, y, w / 2, h * 0.67, w * 0.3))))


def draw_atlas():
    atlas = Atlas(512)
    atlas.add('round', 48, 48, round_box(48, 48, 16), [18, 18, 18, 18])
    atlas.add('ring', 48, 48, ring_box(48, 48, 16, 3), [18, 18, 18, 18])
    atlas.add('pill', 64, 32, round_box(64, 32, 15.5), [16, 15, 16, 15])
    atlas.add('shadow', 64, 64, soft_shadow(64, 64, 18, 10), [28, 28, 28, 28])
    atlas.add('circle', 64, 64, lambda x, y: fill(WHITE, cover(sd_circle(x, y, 32, 32, 31))))
    atlas.add('white', 8, 8, lambda x, y: (1, 1, 1, 1))
    atlas.add('coin', 48, 48, coin(48))
    atlas.add('star', 48, 48, star(48))
    for kind in ('play', 'back', 'cart', 'chat', 'gear', 'share', 'check', 'close', 'clock'):
        atlas.add(kind, 48, 48, glyph(48, kind))
    atlas.add('logo', 128, 128, logo(128))
    for n in range(10):
        atlas.add('d%d' % n, 30, 50, digit(30, 50, n))
    atlas.add('colon', 12, 50, colon(12, 50))
    atlas.save(os.path.join(ROOT, 'atlas', 'game.png'))


# ---- item icons (one picture a file, so the sprite manager loads each by path) ----------------------

ITEM_COLOURS = [(0.95, 0.3, 0.35), (0.3, 0.7, 0.98), (0.35, 0.85, 0.45), (1.0, 0.75, 0.2), (0.7, 0.45, 0.95),
                (1.0, 0.55, 0.25), (0.25, 0.85, 0.8), (0.95, 0.45, 0.75), (0.6, 0.8, 0.25), (0.45, 0.55, 1.0),
                (0.9, 0.9, 0.95), (0.85, 0.25, 0.2)]
ITEM_SHAPES = ['circle', 'diamond', 'hexagon', 'star', 'heart', 'square', 'triangle', 'drop', 'octagon', 'moon',
               'pentagon', 'cross']


def sd_shape(kind, x, y, s):
    c = s / 2
    if kind == 'circle':
        return sd_circle(x, y, c, c, s * 0.36)
    if kind == 'diamond':
        return sd_polygon(x, y, [(c, s * 0.1), (s * 0.86, c), (c, s * 0.9), (s * 0.14, c)])
    if kind == 'hexagon':
        return sd_polygon(x, y, regular(c, c, s * 0.4, 6, 0))
    if kind == 'star':
        return sd_polygon(x, y, star_points(c, c * 1.06, s * 0.42, s * 0.19))
    if kind == 'heart':
        r = s * 0.19
        return min(sd_circle(x, y, c - r * 0.95, s * 0.38, r), sd_circle(x, y, c + r * 0.95, s * 0.38, r),
                   sd_polygon(x, y, [(c - r * 1.85, s * 0.45), (c + r * 1.85, s * 0.45), (c, s * 0.86)]))
    if kind == 'square':
        return sd_round_box(x, y, c, c, s * 0.32, s * 0.32, s * 0.08)
    if kind == 'triangle':
        return sd_polygon(x, y, regular(c, c * 1.12, s * 0.44, 3))
    if kind == 'drop':
        return min(sd_circle(x, y, c, s * 0.6, s * 0.27), sd_polygon(x, y, [(c, s * 0.08), (s * 0.75, s * 0.55), (s * 0.25, s * 0.55)]))
    if kind == 'octagon':
        return sd_polygon(x, y, regular(c, c, s * 0.4, 8, math.pi / 8))
    if kind == 'moon':
        return max(sd_circle(x, y, c, c, s * 0.38), -sd_circle(x, y, c + s * 0.18, c - s * 0.1, s * 0.3))
    if kind == 'pentagon':
        return sd_polygon(x, y, regular(c, c * 1.06, s * 0.41, 5))
    if kind == 'cross':
        return min(sd_round_box(x, y, c, c, s * 0.12, s * 0.38, 4), sd_round_box(x, y, c, c, s * 0.38, s * 0.12, 4))
    raise ValueError(kind)


def item_icon(s, kind, colour):
    def shade(x, y):
        d = sd_shape(kind, x, y, s)
        if d > 1.5:
            # A soft drop shadow below the gem.
            sd = sd_shape(kind, x, y - s * 0.05, s)
            return (0, 0, 0, 0.3 * clamp(1 - sd / 6)) if sd < 6 else None
        t = clamp((s - y) / s * 0.9 + (s - x) / s * 0.25)
        col = mix(tuple(v * 0.55 for v in colour), mix(colour, (1, 1, 1), 0.35), t)
        col = mix((1, 1, 1), col, 0.2 + 0.8 * cover(d + 3))   # bright rim
        shine = sd_circle(x, y, s * 0.38, s * 0.34, s * 0.1)
        col = mix(col, (1, 1, 1), 0.6 * cover(shine))
        return (*col, cover(d))
    return shade


def draw_icons():
    for i, (kind, colour) in enumerate(zip(ITEM_SHAPES, ITEM_COLOURS), 1):
        c = Canvas(96, 96)
        c.paint(0, 0, 96, 96, item_icon(96, kind, colour))
        c.save(os.path.join(ROOT, 'icon', 'item_%02d.png' % i))


def draw_background():
    w, h = 36, 64
    c = Canvas(w, h)
    top, bottom = (0.16, 0.2, 0.42), (0.07, 0.08, 0.18)
    def shade(x, y):
        t = y / h
        col = mix(top, bottom, t)
        # Faint diagonal stripes give the flat gradient some texture.
        stripe = 0.03 if int((x + y) / 6) % 2 == 0 else 0
        return (col[0] + stripe, col[1] + stripe, col[2] + stripe * 1.5, 1)
    c.paint(0, 0, w, h, shade)
    c.save(os.path.join(ROOT, 'atlas', 'background.png'))


def write_price_marks():
    """The shop's inline images: the coin, and the underline sprite every set needs."""
    asset = {'format': 'tumble-asset/1', 'type': 'MarkImg', 'fields': {'m_config': [
        {'m_name': '_', 'm_sprite': [{'asset': 'res/ui/atlas/game.png', 'sub': 'white'}], 'm_intervalTime': 0.05,
         'm_loop': False, 'm_loopIntervalTime': 0.5},
        {'m_name': 'coin', 'm_sprite': [{'asset': 'res/ui/atlas/game.png', 'sub': 'coin'}], 'm_intervalTime': 0.05,
         'm_loop': False, 'm_loopIntervalTime': 0.5},
        {'m_name': 'star', 'm_sprite': [{'asset': 'res/ui/atlas/game.png', 'sub': 'star'}], 'm_intervalTime': 0.05,
         'm_loop': False, 'm_loopIntervalTime': 0.5},
    ]}}
    with open(os.path.join(ROOT, 'price.asset'), 'w') as f:
        json.dump(asset, f, indent=1, ensure_ascii=False)
        f.write('\n')


if __name__ == '__main__':
    draw_atlas()
    draw_icons()
    draw_background()
    write_price_marks()
