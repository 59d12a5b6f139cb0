// Draws the game's UI kit as SVG and rasterises it with resvg. usage: node uikit.js OUT_DIR
// Sizes are in pixels of the 1080x1920 reference screen. Nine-slice pieces get a <name>.png.json
// sidecar with their border (left, bottom, right, top); every stretchable piece keeps its shading
// (gloss, lip, shadow) inside the borders so the centre can be stretched either way.
'use strict';
const fs = require('fs'), path = require('path');
const { Resvg } = require('@resvg/resvg-js');
const out = process.argv[2];
fs.mkdirSync(out, { recursive: true });

// Fluent-style palette: body gradient top/bottom, lip (the darker "thickness" under the face), outline
const C = {
  green:  { top: '#8BE06E', bot: '#3DB04A', lip: '#2E8F3C', line: '#247A33' },
  blue:   { top: '#6CC6FF', bot: '#2F86F2', lip: '#2366C9', line: '#1B55AD' },
  orange: { top: '#FFC94D', bot: '#FF9416', lip: '#E0700A', line: '#C25E05' },
  red:    { top: '#FF8A80', bot: '#F2454F', lip: '#C92F3C', line: '#AD2433' },
  grey:   { top: '#E3E8F0', bot: '#B3BDCB', lip: '#8F9AAB', line: '#7A8596' },
  white:  { top: '#FFFFFF', bot: '#F1F5FB', lip: '#C9D5E6', line: '#B7C5D9' },
  gold:   { top: '#FFE36B', bot: '#FFB21C', lip: '#E58A00', line: '#D07A00' },
  slate:  { top: '#9AA7BF', bot: '#6E7B96', lip: '#56627B', line: '#4A556C' },
};
const SHADOW = '#1E2A4A';
let uid = 0;

function grad(c) {
  const id = 'g' + (++uid);
  return { id, def: `<linearGradient id="${id}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="${c.top}"/><stop offset="1" stop-color="${c.bot}"/></linearGradient>` };
}
function shadowFilter(dy = 5, blur = 4, op = 0.28) {
  const id = 's' + (++uid);
  return { id, def: `<filter id="${id}" x="-30%" y="-30%" width="160%" height="160%"><feDropShadow dx="0" dy="${dy}" stdDeviation="${blur}" flood-color="${SHADOW}" flood-opacity="${op}"/></filter>` };
}
const gloss = (() => {
  const id = 'gloss';
  return { id, def: `<linearGradient id="${id}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff" stop-opacity="0.6"/><stop offset="1" stop-color="#fff" stop-opacity="0.08"/></linearGradient>` };
})();

// A "candy" block: outline + lip underneath, gradient face, glossy band on top.
// x,y,w,h is the whole block including the lip.
function candy({ x, y, w, h, r, c, lip = 8, line = 3, glossH, shadow = true, face }) {
  const g = grad(c), s = shadowFilter();
  const fh = h - lip;                                  // face height
  const gh = glossH ?? Math.min(fh * 0.36, r * 0.9);
  const gx = x + Math.max(r * 0.45, 10), gw = w - 2 * (gx - x);
  const defs = [g.def, s.def];
  const svg = `
  <g ${shadow ? `filter="url(#${s.id})"` : ''}>
    <rect x="${x}" y="${y}" width="${w}" height="${h}" rx="${r}" fill="${c.lip}" stroke="${c.line}" stroke-width="${line}"/>
  </g>
  <rect x="${x + line / 2}" y="${y + line / 2}" width="${w - line}" height="${fh - line / 2}" rx="${r - line / 2}" fill="${face || `url(#${g.id})`}"/>
  <rect x="${gx}" y="${y + line + 3}" width="${gw}" height="${gh}" rx="${Math.min(gh / 2, r * 0.6)}" fill="url(#${gloss.id})"/>`;
  return { defs, svg };
}

function padlock(cx, cy, s, fill = '#fff', keyhole = '#6E7B96') {
  // shackle + body + keyhole, s = body width
  const bw = s, bh = s * 0.78, bx = cx - bw / 2, by = cy - bh * 0.2;
  const sw = s * 0.16, sr = s * 0.3;
  return `<path d="M ${cx - sr} ${by + 2} V ${by - sr * 0.7} A ${sr} ${sr} 0 0 1 ${cx + sr} ${by - sr * 0.7} V ${by + 2}" fill="none" stroke="${fill}" stroke-width="${sw}" stroke-linecap="round"/>
  <rect x="${bx}" y="${by}" width="${bw}" height="${bh}" rx="${s * 0.18}" fill="${fill}"/>
  <circle cx="${cx}" cy="${by + bh * 0.42}" r="${s * 0.1}" fill="${keyhole}"/>
  <rect x="${cx - s * 0.045}" y="${by + bh * 0.42}" width="${s * 0.09}" height="${bh * 0.3}" rx="${s * 0.045}" fill="${keyhole}"/>`;
}

function starPath(cx, cy, R, ri = R * 0.5) {
  let d = '';
  for (let i = 0; i < 10; i++) {
    const a = -Math.PI / 2 + i * Math.PI / 5, rr = i % 2 ? ri : R;
    d += (i ? 'L' : 'M') + (cx + rr * Math.cos(a)).toFixed(2) + ' ' + (cy + rr * Math.sin(a)).toFixed(2) + ' ';
  }
  return d + 'Z';
}

const made = [];
function write(name, w, h, parts, border) {
  const defs = [gloss.def], body = [];
  for (const p of parts) {
    if (typeof p === 'string') body.push(p); else { defs.push(...p.defs); body.push(p.svg); }
  }
  const svg = `<svg xmlns="http://www.w3.org/2000/svg" width="${w}" height="${h}" viewBox="0 0 ${w} ${h}"><defs>${defs.join('')}</defs>${body.join('')}</svg>`;
  const png = new Resvg(svg, { fitTo: { mode: 'original' } }).render().asPng();
  fs.writeFileSync(path.join(out, name + '.png'), png);
  const side = path.join(out, name + '.png.json');
  if (border) {
    const [l, b, r, t] = border;
    if (l + r >= w || t + b >= h) throw new Error(`${name}: border ${border} leaves no centre in ${w}x${h}`);
    fs.writeFileSync(side, JSON.stringify({ pivot: [0.5, 0.5], pixelsPerUnit: 100, border }) + '\n');
  } else if (fs.existsSync(side)) fs.unlinkSync(side);
  made.push(name);
}

// ---- panel: white card with a soft lip and shadow
write('panel', 160, 160, [candy({ x: 12, y: 10, w: 136, h: 136, r: 36, c: C.white, lip: 7, glossH: 0 })], [52, 58, 52, 52]);

// ---- speech bubble tail: drawn over the foot of a panel used as the bubble, its open top covering the panel's edge
write('chat_tail', 64, 56, [
  `<path d="M 4 0 L 36 50 L 60 0 Z" fill="${C.white.bot}"/>`,
  `<path d="M 4 0 L 36 50 L 60 0" fill="none" stroke="${C.white.line}" stroke-width="3" stroke-linejoin="round"/>`,
  `<path d="M 14 0 L 36 38 L 50 0 Z" fill="${C.white.top}"/>`,
]);

// ---- popup frame: blue rim with a header band, white content well
{
  const W = 264, H = 340, m = 14, rim = 14, head = 96;
  const frame = candy({ x: m, y: m - 2, w: W - 2 * m, h: H - 2 * m, r: 46, c: C.blue, lip: 9, glossH: 34 });
  const inner = grad(C.white), ish = 'is' + (++uid);
  const ix = m + rim, iy = m + head, iw = W - 2 * (m + rim), ih = H - m - 9 - rim - iy;
  frame.defs.push(inner.def, `<filter id="${ish}" x="-10%" y="-10%" width="120%" height="120%"><feOffset dy="3"/><feGaussianBlur stdDeviation="2"/><feComposite operator="out" in="SourceGraphic"/><feComponentTransfer><feFuncA type="linear" slope="0.25"/></feComponentTransfer><feColorMatrix type="matrix" values="0 0 0 0 0.1 0 0 0 0 0.2 0 0 0 0 0.45 0 0 0 1 0"/><feComposite operator="over" in2="SourceGraphic"/></filter>`);
  frame.svg += `<rect x="${ix}" y="${iy}" width="${iw}" height="${ih}" rx="30" fill="url(#${inner.id})" stroke="${C.blue.line}" stroke-opacity="0.45" stroke-width="3"/>`;
  frame.svg += `<rect x="${ix + 2}" y="${iy + 2}" width="${iw - 4}" height="10" rx="5" fill="#1B55AD" opacity="0.10"/>`;
  write('popup_frame', W, H, [frame], [64, 72, 64, 144]);
}

// ---- wide buttons in five colours
for (const k of ['green', 'blue', 'orange', 'red', 'grey'])
  write('button_' + k, 200, 132, [candy({ x: 12, y: 10, w: 176, h: 108, r: 38, c: C[k], lip: 10 })], [56, 60, 56, 52]);

// ---- small round buttons (icons go on top)
for (const k of ['green', 'blue', 'orange', 'red', 'grey'])
  write('button_round_' + k, 132, 140, [candy({ x: 12, y: 10, w: 108, h: 116, r: 54, c: C[k], lip: 8, glossH: 34 })]);

// ---- badge: red dot with a white ring, for counters
{
  const g = grad(C.red), s = shadowFilter(3, 2.5, 0.3);
  write('badge', 72, 72, [{ defs: [g.def, s.def], svg:
    `<circle cx="36" cy="35" r="29" fill="#fff" filter="url(#${s.id})"/><circle cx="36" cy="35" r="23.5" fill="url(#${g.id})"/>
     <ellipse cx="36" cy="24" rx="14" ry="7" fill="url(#gloss)"/>` }]);
}

// ---- stars: empty slot and filled gold star
{
  const sh = shadowFilter(4, 3, 0.25);
  const slot = 'in' + (++uid);
  write('star_empty', 160, 160, [{ defs: [sh.def, `<linearGradient id="${slot}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#A9B5CA"/><stop offset="1" stop-color="#CBD4E3"/></linearGradient>`], svg:
    `<path d="${starPath(80, 84, 70, 35)}" fill="#fff" stroke="#fff" stroke-width="14" stroke-linejoin="round" filter="url(#${sh.id})"/>
     <path d="${starPath(80, 84, 70, 35)}" fill="url(#${slot})" stroke="#9AA7BE" stroke-width="5" stroke-linejoin="round"/>
     <path d="${starPath(80, 88, 52, 26)}" fill="#000" opacity="0.06" stroke="#000" stroke-opacity="0.06" stroke-width="6" stroke-linejoin="round"/>` }]);
  const g = grad(C.gold);
  write('star_filled', 160, 160, [{ defs: [sh.def, g.def], svg:
    `<path d="${starPath(80, 84, 70, 35)}" fill="#fff" stroke="#fff" stroke-width="14" stroke-linejoin="round" filter="url(#${sh.id})"/>
     <path d="${starPath(80, 84, 70, 35)}" fill="url(#${g.id})" stroke="${C.gold.line}" stroke-width="5" stroke-linejoin="round"/>
     <path d="${starPath(80, 86, 44, 22)}" fill="#FFF2A8" opacity="0.55" stroke="#FFF2A8" stroke-opacity="0.55" stroke-width="6" stroke-linejoin="round"/>
     <ellipse cx="60" cy="60" rx="12" ry="7" transform="rotate(-35 60 60)" fill="#fff" opacity="0.8"/>` }]);
}

// ---- lock plate: slate tile with a white padlock, laid over locked content
write('lock_plate', 160, 168, [candy({ x: 12, y: 10, w: 136, h: 144, r: 36, c: C.slate, lip: 9 }), padlock(80, 80, 58, '#fff', C.slate.bot)]);

// ---- progress bar: white-rimmed dark track, glossy green fill (same outer size, fill sits inside the rim)
{
  const W = 120, H = 58, m = 4, r = (H - 2 * m) / 2;
  const tr = 'tr' + (++uid);
  write('progress_bg', W, H, [{ defs: [`<linearGradient id="${tr}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3E4C6E"/><stop offset="1" stop-color="#5A6A8E"/></linearGradient>`], svg:
    `<rect x="${m}" y="${m}" width="${W - 2 * m}" height="${H - 2 * m}" rx="${r}" fill="#fff" stroke="#C9D5E6" stroke-width="2"/>
     <rect x="${m + 5}" y="${m + 5}" width="${W - 2 * m - 10}" height="${H - 2 * m - 10}" rx="${r - 5}" fill="url(#${tr})"/>
     <rect x="${m + 12}" y="${m + 7}" width="${W - 2 * m - 24}" height="5" rx="2.5" fill="#000" opacity="0.18"/>` }], [28, 28, 28, 28]);
  const g = grad(C.green);
  write('progress_fill', W, H, [{ defs: [g.def], svg:
    `<rect x="${m + 5}" y="${m + 5}" width="${W - 2 * m - 10}" height="${H - 2 * m - 10}" rx="${r - 5}" fill="${C.green.lip}"/>
     <rect x="${m + 5}" y="${m + 5}" width="${W - 2 * m - 10}" height="${H - 2 * m - 14}" rx="${r - 5}" fill="url(#${g.id})"/>
     <rect x="${m + 14}" y="${m + 8}" width="${W - 2 * m - 28}" height="9" rx="4.5" fill="url(#gloss)"/>` }], [28, 28, 28, 28]);
}

// ---- tray card: light item slot with a blue-tinted lip
write('tray_card', 160, 184, [candy({ x: 12, y: 10, w: 136, h: 160, r: 32, c: { top: '#FFFFFF', bot: '#EAF3FF', lip: '#A9CBF2', line: '#8DB6E8' }, lip: 10, glossH: 0 })], [48, 58, 48, 48]);

// ---- toast pill: dark translucent capsule for short messages
{
  const W = 200, H = 100, m = 12, r = (H - 2 * m) / 2, s = shadowFilter(4, 4, 0.3);
  write('toast_pill', W, H, [{ defs: [s.def], svg:
    `<rect x="${m}" y="${m}" width="${W - 2 * m}" height="${H - 2 * m}" rx="${r}" fill="#26324D" fill-opacity="0.88" stroke="#fff" stroke-opacity="0.22" stroke-width="3" filter="url(#${s.id})"/>
     <rect x="${m + r * 0.7}" y="${m + 6}" width="${W - 2 * m - r * 1.4}" height="14" rx="7" fill="#fff" opacity="0.10"/>` }], [52, 49, 52, 49]);
}

// ---- level buttons: open (blue), current (orange with a glow ring), locked (grey with padlock)
{
  const box = { x: 18, y: 16, w: 144, h: 152, r: 40, lip: 10 };
  write('level_open', 180, 188, [candy({ ...box, c: C.blue })]);
  const glow = 'gl' + (++uid);
  write('level_current', 180, 188, [
    `<defs><filter id="${glow}" x="-30%" y="-30%" width="160%" height="160%"><feGaussianBlur stdDeviation="5"/></filter></defs>
     <rect x="${box.x - 8}" y="${box.y - 8}" width="${box.w + 16}" height="${box.h + 14}" rx="${box.r + 8}" fill="none" stroke="#FFD23F" stroke-width="14" filter="url(#${glow})"/>
     <rect x="${box.x - 6}" y="${box.y - 6}" width="${box.w + 12}" height="${box.h + 10}" rx="${box.r + 6}" fill="none" stroke="#FFF6C8" stroke-width="5"/>`,
    candy({ ...box, c: C.orange })]);
  write('level_locked', 180, 188, [candy({ ...box, c: C.grey }), padlock(90, 84, 52, '#fff', C.grey.lip),
    `<g opacity="0.25">${padlock(90, 86, 52, C.grey.line, C.grey.line)}</g>`, padlock(90, 84, 52, '#fff', C.grey.lip)]);
}

// ---- dim overlay pixel: stretch over the screen behind popups
write('dim', 1, 1, ['<rect width="1" height="1" fill="#0B1430" fill-opacity="0.6"/>']);

// ---- white pixel: tinted and stretched into plain shapes in levels (shelves, rugs, fills)
write('white', 1, 1, ['<rect width="1" height="1" fill="#FFFFFF"/>']);

console.log(`${made.length} UI pieces`);
