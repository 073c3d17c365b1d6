#!/usr/bin/env python3
"""Draws the cross-promotion art (game icons with animation frames, featured banners, UI parts) as SVG,
rasterizes the images the image library loads to PNG with the game's own SVG rasterizer (tools/svgpng, needs
the .NET SDK), and writes the catalogue document
into assets/crosspromo/ and the shipped remote configuration."""
import json, math, os, subprocess, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
OUT = os.path.join(ROOT, 'assets', 'crosspromo')
SVG = os.path.join(OUT, 'svg')
UI = os.path.join(OUT, 'ui')
for d in (OUT, SVG, UI):
    os.makedirs(d, exist_ok=True)

def svg(w, h, body, defs=''):
    return (f'<?xml version="1.0" encoding="UTF-8"?>\n<svg xmlns="http://www.w3.org/2000/svg" version="1.1" '
            f'viewBox="0 0 {w} {h}" width="{w}" height="{h}"><defs>{defs}</defs>{body}</svg>\n')

def write(path, text):
    with open(path, 'w', encoding='utf-8') as f:
        f.write(text)

PNG_JOBS = []

def png(svg_path, png_path, w, h):
    PNG_JOBS.append(f'{svg_path}\t{png_path}\t{w}\t{h}\n')

def rasterize_all():
    # one run of the rasterizer for every image: starting .NET once per file would dominate
    tool = os.path.join(ROOT, 'tools', 'svgpng')
    subprocess.run(['dotnet', 'run', '--project', tool, '-v', 'q', '--'], cwd=ROOT, input=''.join(PNG_JOBS), text=True, check=True)

def grad(id_, top, bottom):
    return f'<linearGradient id="{id_}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

def rgrad(id_, inner, outer, cx=0.4, cy=0.3):
    return f'<radialGradient id="{id_}" cx="{cx}" cy="{cy}" r="0.85"><stop offset="0" stop-color="{inner}"/><stop offset="1" stop-color="{outer}"/></radialGradient>'

def eyes(x1, x2, y, r=16, look=0):
    out = ''
    for x in (x1, x2):
        out += f'<circle cx="{x}" cy="{y}" r="{r}" fill="#2B2346"/><circle cx="{x - r*0.3 + look}" cy="{y - r*0.35}" r="{r*0.38}" fill="#FFFFFF"/>'
    return out

def cheeks(x1, x2, y, r=13):
    return ''.join(f'<ellipse cx="{x}" cy="{y}" rx="{r}" ry="{r*0.7}" fill="#FF7FA6" opacity="0.55"/>' for x in (x1, x2))

def smile(cx, cy, w=40, open_=False):
    if open_:
        return f'<path d="M{cx-w/2} {cy} Q{cx} {cy+w*0.9} {cx+w/2} {cy} Z" fill="#7A2E4A"/><path d="M{cx-w/4} {cy+w*0.32} Q{cx} {cy+w*0.6} {cx+w/4} {cy+w*0.32} Z" fill="#FF8FA8"/>'
    return f'<path d="M{cx-w/2} {cy} Q{cx} {cy+w*0.7} {cx+w/2} {cy}" fill="none" stroke="#2B2346" stroke-width="9" stroke-linecap="round"/>'

def bubbles(seed, w, h, n=7, color='#FFFFFF'):
    out = ''
    for i in range(n):
        a = (seed * 37 + i * 71) % 100 / 100
        b = (seed * 53 + i * 29) % 100 / 100
        r = 10 + ((seed + i * 13) % 5) * 7
        out += f'<circle cx="{a*w:.0f}" cy="{b*h:.0f}" r="{r}" fill="{color}" opacity="0.28"/><circle cx="{a*w - r*0.3:.0f}" cy="{b*h - r*0.3:.0f}" r="{r*0.25:.0f}" fill="#FFFFFF" opacity="0.7"/>'
    return out

# ---------- characters (drawn in a 512 box, centre 256) ----------

def duck(frame):
    dy = [0, -14, 6][frame % 3]
    wing = [0, -18, 8][frame % 3]
    return f'''
<ellipse cx="256" cy="420" rx="190" ry="40" fill="#3AA7E8" opacity="0.55"/>
<g transform="translate(0 {dy})">
<ellipse cx="270" cy="330" rx="150" ry="100" fill="#FFD23F"/>
<path d="M360 300 Q430 260 420 330 Q400 350 360 340 Z" fill="#FFC21A"/>
<ellipse cx="250" cy="330" rx="70" ry="45" transform="rotate({wing} 250 330)" fill="#FFB800"/>
<circle cx="200" cy="210" r="95" fill="#FFD23F"/>
<path d="M95 220 Q60 235 95 255 Q135 262 150 240 Z" fill="#FF8A3D"/>
{eyes(175, 235, 195, 15)}
{cheeks(160, 250, 235)}
<ellipse cx="225" cy="150" rx="30" ry="14" fill="#FFFFFF" opacity="0.6" transform="rotate(-25 225 150)"/>
</g>'''

def painter(frame):
    star_col = ['#FFD23F', '#FF6FB5'][frame % 2]
    tilt = [-8, 8][frame % 2]
    return f'''
<path d="M256 70 L300 180 L418 186 L326 258 L358 372 L256 306 L154 372 L186 258 L94 186 L212 180 Z" fill="{star_col}" stroke="#FFFFFF" stroke-width="14" stroke-linejoin="round"/>
{eyes(222, 290, 230, 14)}
{smile(256, 262, 44)}
{cheeks(200, 312, 262, 12)}
<g transform="rotate({tilt} 380 380)">
<rect x="360" y="300" width="34" height="150" rx="14" fill="#8B5A2B" transform="rotate(35 377 375)"/>
<path d="M395 265 Q430 290 410 330 Q380 330 372 300 Z" fill="#4FC3F7" transform="rotate(35 377 375)"/>
</g>
<circle cx="110" cy="110" r="16" fill="#FFFFFF" opacity="0.9"/><circle cx="420" cy="110" r="10" fill="#FFFFFF" opacity="0.9"/>
<circle cx="90" cy="400" r="22" fill="#7CE38B"/><circle cx="140" cy="440" r="16" fill="#4FC3F7"/>'''

def dino(frame):
    return f'''
<ellipse cx="256" cy="440" rx="170" ry="24" fill="#000000" opacity="0.12"/>
<path d="M120 400 Q90 300 170 250 Q200 120 300 120 Q400 120 400 220 Q400 280 340 290 Q380 330 370 400 Z" fill="#6BD66B"/>
<path d="M300 120 l18 -36 l22 40 M350 135 l26 -30 l12 44 M385 170 l34 -14 l-6 44" fill="#3FB56A"/>
{eyes(300, 360, 200, 15)}
{smile(330, 238, 50, True)}
{cheeks(280, 385, 240, 12)}
<ellipse cx="200" cy="380" rx="95" ry="55" fill="#FF6B6B"/>
<ellipse cx="200" cy="360" rx="95" ry="35" fill="#FFE3A3"/>
<rect x="110" y="300" width="14" height="90" rx="7" fill="#A0522D" transform="rotate(-30 117 345)"/>
<circle cx="96" cy="300" r="16" fill="#FFFFFF"/>'''

def rocket(frame):
    flame = [1.0, 1.35, 0.8][frame % 3]
    return f'''
<g transform="rotate(35 256 256)">
<path d="M256 {360} Q{256-40*flame} {360+70*flame} 256 {360+120*flame} Q{256+40*flame} {360+70*flame} 256 360 Z" fill="#FFB000"/>
<path d="M256 360 Q{256-20*flame} {360+40*flame} 256 {360+70*flame} Q{256+20*flame} {360+40*flame} 256 360 Z" fill="#FFF3A0"/>
<path d="M256 60 Q350 150 330 350 L182 350 Q162 150 256 60 Z" fill="#FFFFFF"/>
<path d="M256 60 Q300 100 318 150 L194 150 Q212 100 256 60 Z" fill="#FF4F81"/>
<path d="M182 270 L120 350 L190 350 Z M330 270 L392 350 L322 350 Z" fill="#FF4F81"/>
<circle cx="256" cy="225" r="44" fill="#58C4F6" stroke="#B0BEC5" stroke-width="12"/>
<circle cx="240" cy="210" r="12" fill="#FFFFFF" opacity="0.8"/>
</g>
<circle cx="100" cy="120" r="10" fill="#FFFFFF"/><circle cx="420" cy="90" r="7" fill="#FFFFFF"/><circle cx="430" cy="380" r="12" fill="#FFFFFF" opacity="0.8"/>'''

def whale(frame):
    return f'''
<path d="M230 150 Q210 90 180 80 M230 150 Q240 80 270 70 M230 150 Q270 110 300 110" stroke="#BFEFFF" stroke-width="18" stroke-linecap="round" fill="none"/>
<path d="M90 300 Q90 170 250 170 Q400 170 420 290 Q470 250 480 200 Q500 300 440 340 Q400 420 250 420 Q90 420 90 300 Z" fill="#4A90E2"/>
<path d="M110 330 Q250 420 410 330 Q380 410 250 412 Q130 410 110 330 Z" fill="#BEE3FF"/>
{eyes(180, 250, 270, 14)}
{smile(215, 305, 42)}
{cheeks(160, 270, 305, 12)}
<path d="M60 440 Q130 410 200 440 T340 440 T480 440 L480 512 L60 512 Z" fill="#2F80ED" opacity="0.5"/>'''

def snowman(frame):
    return f'''
<circle cx="256" cy="360" r="120" fill="#FFFFFF"/>
<circle cx="256" cy="190" r="88" fill="#FFFFFF"/>
<path d="M178 120 Q256 60 334 120 L340 140 L172 140 Z" fill="#FF5A7A"/>
<circle cx="256" cy="70" r="22" fill="#FFD23F"/>
{eyes(226, 286, 180, 13)}
<path d="M256 205 L320 220 L256 228 Z" fill="#FF9F1C"/>
{cheeks(210, 302, 215, 11)}
<path d="M180 262 Q256 300 332 262 L336 290 Q256 326 176 290 Z" fill="#4FC3F7"/>
<circle cx="256" cy="340" r="12" fill="#6C63FF"/><circle cx="256" cy="390" r="12" fill="#6C63FF"/>
<circle cx="100" cy="130" r="9" fill="#FFFFFF" opacity="0.9"/><circle cx="410" cy="150" r="12" fill="#FFFFFF" opacity="0.9"/><circle cx="420" cy="300" r="8" fill="#FFFFFF" opacity="0.9"/>'''

def train(frame):
    puff = [0, 1][frame % 2]
    return f'''
<circle cx="{150 - puff*10}" cy="{110 - puff*20}" r="{34 + puff*8}" fill="#FFFFFF" opacity="0.9"/>
<circle cx="{200 + puff*6}" cy="{80 - puff*14}" r="{24 + puff*6}" fill="#FFFFFF" opacity="0.8"/>
<rect x="130" y="150" width="50" height="70" rx="10" fill="#37474F"/>
<rect x="90" y="210" width="250" height="150" rx="36" fill="#FF5252"/>
<rect x="250" y="150" width="120" height="210" rx="30" fill="#FF7043"/>
<rect x="275" y="180" width="70" height="60" rx="16" fill="#B3E5FC"/>
<circle cx="140" cy="290" r="34" fill="#FFD23F"/><circle cx="215" cy="290" r="30" fill="#8BC34A"/>
<circle cx="205" cy="262" r="8" fill="#5D4037"/>
<circle cx="150" cy="380" r="42" fill="#37474F"/><circle cx="150" cy="380" r="16" fill="#CFD8DC"/>
<circle cx="300" cy="380" r="42" fill="#37474F"/><circle cx="300" cy="380" r="16" fill="#CFD8DC"/>
<rect x="60" y="430" width="400" height="14" rx="7" fill="#8D6E63"/>'''

def kitten(frame):
    return f'''
<circle cx="256" cy="330" r="150" fill="#FFE082"/>
<circle cx="200" cy="380" r="24" fill="#FFD54F"/><circle cx="320" cy="300" r="18" fill="#FFD54F"/><circle cx="300" cy="420" r="14" fill="#FFD54F"/>
<path d="M170 210 L185 120 L235 180 Z M342 210 L327 120 L277 180 Z" fill="#B39DDB"/>
<ellipse cx="256" cy="230" rx="100" ry="85" fill="#B39DDB"/>
<path d="M180 132 L190 170 L215 178 Z M332 132 L322 170 L297 178 Z" fill="#F8BBD0"/>
{eyes(220, 292, 220, 15)}
<path d="M246 252 L266 252 L256 264 Z" fill="#FF7FA6"/>
<path d="M256 264 Q240 280 228 270 M256 264 Q272 280 284 270" stroke="#2B2346" stroke-width="6" fill="none" stroke-linecap="round"/>
<path d="M150 250 L100 240 M150 265 L100 272 M362 250 L412 240 M362 265 L412 272" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round"/>
<circle cx="100" cy="110" r="9" fill="#FFFFFF"/><circle cx="420" cy="130" r="12" fill="#FFFFFF"/><path d="M400 60 l8 18 l18 8 l-18 8 l-8 18 l-8 -18 l-18 -8 l18 -8 Z" fill="#FFFFFF"/>'''

def bee(frame):
    wing = [0, 1][frame % 2]
    return f'''
<ellipse cx="{210 - wing*8}" cy="{170 - wing*10}" rx="60" ry="{90 - wing*20}" fill="#E1F5FE" opacity="0.9" transform="rotate(-25 210 170)"/>
<ellipse cx="{300 + wing*8}" cy="{170 - wing*10}" rx="60" ry="{90 - wing*20}" fill="#E1F5FE" opacity="0.9" transform="rotate(25 300 170)"/>
<ellipse cx="256" cy="300" rx="140" ry="115" fill="#FFD23F"/>
<path d="M150 250 Q256 230 362 250 L380 290 Q256 270 132 290 Z M128 330 Q256 310 384 330 L370 370 Q256 350 142 370 Z" fill="#3E2C41"/>
{eyes(220, 292, 300, 14)}
{smile(256, 330, 36)}
<path d="M220 190 Q200 130 180 120 M292 190 Q312 130 332 120" stroke="#3E2C41" stroke-width="8" fill="none" stroke-linecap="round"/>
<circle cx="180" cy="118" r="12" fill="#3E2C41"/><circle cx="332" cy="118" r="12" fill="#3E2C41"/>
<text x="400" y="150" font-family="Nunito, sans-serif" font-weight="900" font-size="90" fill="#FFFFFF">A</text>
<text x="70" y="450" font-family="Nunito, sans-serif" font-weight="900" font-size="70" fill="#FFFFFF" opacity="0.9">b</text>'''

GAMES = [
    dict(key='puddleducks', draw=duck, frames=3, bg=('#7FD8FF', '#2FA4E7'), color='#4FC3F7', pos=1, featured=True,
         titles=dict(EN='Puddle Ducks', ES='Patitos del Charco', FR='Canards Flaque', IT='Paperelle', PT='Patinhos', DE='Pfützenenten', RU='Утята в луже', ID='Bebek Genangan')),
    dict(key='starpainter', draw=painter, frames=2, bg=('#C6B8FF', '#7C6CF2'), color='#8E7DFF', pos=2, featured=True,
         titles=dict(EN='Star Painter', ES='Pinta Estrellas', FR='Peintre d\'Étoiles', IT='Pittore di Stelle', PT='Pinta Estrelas', DE='Sternenmaler', RU='Звёздный художник', ID='Pelukis Bintang')),
    dict(key='dinodrums', draw=dino, frames=1, bg=('#FFF2A8', '#FFC94D'), color='#5CC878', pos=3, featured=True,
         titles=dict(EN='Dino Drums', ES='Dino Tambores', FR='Dino Tambours', IT='Dino Tamburi', PT='Dino Tambores', DE='Dino-Trommeln', RU='Дино-барабаны', ID='Drum Dino')),
    dict(key='rocketsocks', draw=rocket, frames=3, bg=('#6F7BFF', '#2A2F8F'), color='#FF6B8B', pos=4, featured=False,
         titles=dict(EN='Rocket Socks', ES='Calcetines Cohete', FR='Chaussettes Fusée', IT='Calzini Razzo', PT='Meias Foguete', DE='Raketensocken', RU='Носки-ракеты', ID='Kaus Kaki Roket')),
    dict(key='whalebath', draw=whale, frames=1, bg=('#B2F0FF', '#5BC0EB'), color='#3F8FE8', pos=5, featured=False,
         titles=dict(EN='Whale Bath', ES='Baño de Ballena', FR='Bain de Baleine', IT='Bagno Balena', PT='Banho da Baleia', DE='Walbad', RU='Кит в ванне', ID='Mandi Paus')),
    dict(key='fruittrain', draw=train, frames=2, bg=('#D7FFB8', '#7ED957'), color='#FF8C42', pos=6, featured=False,
         titles=dict(EN='Fruit Train', ES='Tren de Frutas', FR='Train des Fruits', IT='Treno di Frutta', PT='Trem das Frutas', DE='Obstzug', RU='Фруктовый поезд', ID='Kereta Buah')),
    dict(key='snowyshapes', draw=snowman, frames=1, bg=('#C9F2FF', '#7AB8F5'), color='#26C6DA', pos=0, featured=False,
         titles=dict(EN='Snowy Shapes', ES='Formas de Nieve', FR='Formes de Neige', IT='Forme di Neve', PT='Formas de Neve', DE='Schneeformen', RU='Снежные фигуры', ID='Bentuk Salju')),
    dict(key='moonkitten', draw=kitten, frames=1, bg=('#7E6BD9', '#3B2F8F'), color='#7C4DFF', pos=0, featured=True,
         titles=dict(EN='Moon Kitten', ES='Gatito Lunar', FR='Chaton Lune', IT='Gattino Lunare', PT='Gatinho da Lua', DE='Mondkätzchen', RU='Лунный котёнок', ID='Anak Kucing Bulan')),
    dict(key='beeletters', draw=bee, frames=2, bg=('#FFD6E8', '#FF8FB8'), color='#F9A825', pos=0, featured=False,
         titles=dict(EN='Bee Letters', ES='Letras de Abeja', FR='Lettres d\'Abeille', IT='Lettere d\'Ape', PT='Letras da Abelha', DE='Bienen-ABC', RU='Пчёлкины буквы', ID='Huruf Lebah')),
]

def icon_svg(game, frame):
    top, bottom = game['bg']
    defs = rgrad('bg', top, bottom) + '<clipPath id="clip"><rect x="8" y="8" width="496" height="496" rx="112"/></clipPath>'
    body = (f'<rect x="8" y="8" width="496" height="496" rx="112" fill="url(#bg)"/>'
            f'<g clip-path="url(#clip)">{bubbles(len(game["key"]), 512, 512, 5)}'
            f'{game["draw"](frame)}</g>'
            f'<path d="M40 130 Q40 40 130 40 L382 40 Q472 40 472 130 Q300 90 40 170 Z" fill="#FFFFFF" opacity="0.22"/>'
            f'<rect x="8" y="8" width="496" height="496" rx="112" fill="none" stroke="#FFFFFF" stroke-width="14" opacity="0.85"/>')
    return svg(512, 512, body, defs)

def featured_svg(game):
    top, bottom = game['bg']
    defs = grad('sky', top, bottom) + grad('hill', '#9BE15D', '#4CB944') + grad('hill2', '#B8F27C', '#7ED957')
    seed = len(game['key'])
    body = (f'<rect width="1024" height="500" fill="url(#sky)"/>'
            f'<circle cx="880" cy="90" r="60" fill="#FFF59D" opacity="0.9"/>'
            f'<g fill="#FFFFFF" opacity="0.85"><ellipse cx="180" cy="90" rx="80" ry="30"/><ellipse cx="240" cy="75" rx="60" ry="32"/>'
            f'<ellipse cx="640" cy="70" rx="70" ry="24"/><ellipse cx="690" cy="58" rx="46" ry="26"/></g>'
            f'{bubbles(seed, 1024, 400, 10)}'
            f'<path d="M0 400 Q200 320 420 390 T1024 370 L1024 500 L0 500 Z" fill="url(#hill2)"/>'
            f'<path d="M0 440 Q260 380 520 440 T1024 430 L1024 500 L0 500 Z" fill="url(#hill)"/>'
            f'<g transform="translate(362 40) scale(0.78)">{game["draw"](0)}</g>'
            f'<g transform="translate(90 250) scale(0.36)">{game["draw"](1 if game["frames"] > 1 else 0)}</g>'
            f'<g transform="translate(780 230) scale(0.4)">{game["draw"](2 if game["frames"] > 2 else 0)}</g>')
    return svg(1024, 500, body, defs)

def gamepad(fill='#6C63FF'):
    return (f'<path d="M40 60 Q40 30 80 30 L170 30 Q210 30 210 60 L222 120 Q226 150 198 150 Q180 150 165 128 L85 128 Q70 150 52 150 Q24 150 28 120 Z" fill="{fill}"/>'
            f'<rect x="62" y="60" width="14" height="44" rx="5" fill="#FFFFFF"/><rect x="47" y="75" width="44" height="14" rx="5" fill="#FFFFFF"/>'
            f'<circle cx="165" cy="66" r="10" fill="#FFD23F"/><circle cx="188" cy="88" r="10" fill="#FF6B8B"/><circle cx="145" cy="88" r="10" fill="#5CC878"/><circle cx="165" cy="108" r="10" fill="#4FC3F7"/>')

def ui_parts():
    write(os.path.join(UI, 'cell.svg'), svg(200, 260, '<rect x="0" y="0" width="200" height="260" rx="44" fill="#FFFFFF"/>'))
    write(os.path.join(UI, 'cell_gloss.svg'), svg(200, 260,
        '<rect x="6" y="6" width="188" height="248" rx="40" fill="none" stroke="#FFFFFF" stroke-width="6" opacity="0.7"/>'
        '<path d="M20 50 Q20 14 56 14 L144 14 Q180 14 180 50 Q100 36 20 70 Z" fill="#FFFFFF" opacity="0.35"/>'))
    write(os.path.join(UI, 'strip.svg'), svg(400, 100, '<rect x="0" y="0" width="400" height="100" rx="50" fill="#FFFFFF"/>'))
    write(os.path.join(UI, 'button_back.svg'), svg(400, 120,
        '<rect x="0" y="8" width="400" height="112" rx="56" fill="#C9B8FF"/>'
        '<rect x="0" y="0" width="400" height="108" rx="54" fill="#FFFFFF"/>'
        '<rect x="6" y="6" width="388" height="96" rx="48" fill="none" stroke="#E4DBFF" stroke-width="6"/>'))
    write(os.path.join(UI, 'icon_shadow.svg'), svg(120, 120,
        '<defs><filter id="b"><feGaussianBlur stdDeviation="6"/></filter></defs><rect x="12" y="12" width="96" height="96" rx="26" fill="#000000" filter="url(#b)"/>'))
    dots = ''.join(f'<circle cx="{60 + 40*math.cos(i*math.pi/4):.1f}" cy="{60 + 40*math.sin(i*math.pi/4):.1f}" r="{5 + i*1.2:.1f}" '
                   f'fill="{["#FF6B8B","#FFB703","#FFD23F","#5CC878","#4FC3F7","#6C63FF","#B388FF","#FF8FB8"][i]}"/>' for i in range(8))
    write(os.path.join(UI, 'spinner.svg'), svg(120, 120, dots))
    clouds = ('<rect width="256" height="256" fill="#D6F1FF"/>'
              '<g fill="#FFFFFF" opacity="0.95">'
              '<ellipse cx="60" cy="70" rx="50" ry="24"/><ellipse cx="90" cy="56" rx="34" ry="26"/>'
              '<ellipse cx="190" cy="170" rx="54" ry="24"/><ellipse cx="170" cy="156" rx="30" ry="24"/>'
              '<ellipse cx="0" cy="200" rx="40" ry="18"/><ellipse cx="256" cy="200" rx="40" ry="18"/>'
              '<ellipse cx="128" cy="256" rx="36" ry="14"/><ellipse cx="128" cy="0" rx="36" ry="14"/></g>')
    # three repeats per side drawn in: the drift wraps inside one tile, so a clamping device still shows a seamless sky
    tiled = ''.join(f'<g transform="translate({x*256} {y*256})">{clouds}</g>' for x in range(3) for y in range(3))
    write(os.path.join(UI, 'clouds.svg'), svg(768, 768, tiled))
    write(os.path.join(UI, 'gamepad.svg'), svg(250, 180, gamepad()))
    write(os.path.join(UI, 'header.svg'), svg(400, 200,
        '<defs>' + grad('h', '#FFFFFF', '#F1ECFF') + '</defs><rect x="0" y="-60" width="400" height="250" rx="60" fill="#D8CCFF"/>'
        '<rect x="0" y="-60" width="400" height="240" rx="60" fill="url(#h)"/>'))
    bg_defs = grad('s', '#BFE9FF', '#FFE3F1')
    write(os.path.join(UI, 'store_bg.svg'), svg(1080, 1920,
        f'<rect width="1080" height="1920" fill="url(#s)"/>{bubbles(11, 1080, 1920, 14)}'
        '<path d="M0 1700 Q300 1600 560 1690 T1080 1660 L1080 1920 L0 1920 Z" fill="#C8F0B0" opacity="0.8"/>', bg_defs))

def defaults():
    defs = rgrad('bg', '#F3EEFF', '#CFC3F5')
    icon = svg(512, 512, f'<rect x="8" y="8" width="496" height="496" rx="112" fill="url(#bg)"/>'
               f'<g transform="translate(106 166) scale(1.2)">{gamepad("#9C8FE0")}</g>'
               '<rect x="8" y="8" width="496" height="496" rx="112" fill="none" stroke="#FFFFFF" stroke-width="14"/>', defs)
    feat = svg(1024, 500, f'<rect width="1024" height="500" fill="url(#bg)"/>{bubbles(5, 1024, 500, 12)}'
               f'<g transform="translate(362 130) scale(1.2)">{gamepad("#9C8FE0")}</g>', defs)
    for name, text, w, h in (('nvk_defaulticon', icon, 256, 256), ('nvk_defaultfeatured', feat, 1024, 500)):
        p = os.path.join(SVG, name + '.svg')
        write(p, text)
        png(p, os.path.join(OUT, name + '.png'), w, h)

def main():
    ui_parts()
    defaults()
    games = []
    for g in GAMES:
        icons = []
        for f in range(g['frames']):
            name = f'{g["key"]}_icon{f}'
            p = os.path.join(SVG, name + '.svg')
            write(p, icon_svg(g, f))
            png(p, os.path.join(OUT, name + '.png'), 256, 256)
            icons.append(f'asset://crosspromo/{name}.png')
        entry = {
            'Icon': icons,
            'Android_Bundle': f'com.norvik.{g["key"]}',
            'iOS_ID': str(1600000000 + len(games)),
            'Android_URL': f'https://play.google.com/store/apps/details?id=com.norvik.{g["key"]}',
            'iOS_URL': f'https://apps.apple.com/app/id{1600000000 + len(games)}',
            'Color': g['color'],
            'Titles': [[k, v] for k, v in g['titles'].items()],
            'CrossPromoBannerPosition': g['pos'],
        }
        if g['featured']:
            name = f'{g["key"]}_featured'
            p = os.path.join(SVG, name + '.svg')
            write(p, featured_svg(g))
            png(p, os.path.join(OUT, name + '.png'), 1024, 500)
            entry['Featured'] = [['EN', f'asset://crosspromo/{name}.png']]
        games.append(entry)
    doc = {'GameName': 'BubloPop', 'Android_StoreURL': 'https://play.google.com/store/apps/dev?id=NorvikBrisko',
           'iOS_StoreURL': 'https://apps.apple.com/developer/norvik/id0000000002', 'GameInfoList': games}
    rasterize_all()
    text = json.dumps(doc, ensure_ascii=False, indent=2)
    write(os.path.join(OUT, 'CrossPromoOfferJsonDefault.json'), text + '\n')
    rc = os.path.join(ROOT, 'assets', 'config', 'remote_config.json')
    if os.path.exists(rc):
        with open(rc, encoding='utf-8') as f:
            cfg = json.load(f)
        cfg['CrossPromoOffer'] = json.dumps(doc, ensure_ascii=False, separators=(',', ':'))
        offers = [
            {'nombre': 'Dino Drums', 'link': 'https://play.google.com/store/apps/details?id=com.norvik.dinodrums', 'img': 'asset://crosspromo/dinodrums_featured.png', 'prob': 50},
            {'nombre': 'Star Painter', 'link': 'https://play.google.com/store/apps/details?id=com.norvik.starpainter', 'img': 'asset://crosspromo/starpainter_featured.png', 'prob': 30},
            {'nombre': 'Puddle Ducks', 'link': 'https://play.google.com/store/apps/details?id=com.norvik.puddleducks', 'img': 'asset://crosspromo/puddleducks_featured.png', 'prob': 20},
        ]
        cfg['CrossPromoButtonOffers'] = json.dumps(offers, ensure_ascii=False, separators=(',', ':'))
        write(rc, json.dumps(cfg, ensure_ascii=False, indent=2) + '\n')
    print(f'{len(games)} games written to {OUT}')

if __name__ == '__main__':
    sys.exit(main())
