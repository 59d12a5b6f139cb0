// Lays PNGs out on one sheet for a visual check. usage: node contact-sheet.js OUT.png CELL COLS BG file1.png ...
// BG is a CSS colour, or "checker" for a light checkerboard that shows transparency.
'use strict';
const fs = require('fs'), path = require('path');
const { Resvg } = require('@resvg/resvg-js');
const [, , out, cellArg, colsArg, bg, ...files] = process.argv;
const cell = +cellArg, cols = +colsArg, rows = Math.ceil(files.length / cols), label = 14;
const W = cols * cell, H = rows * (cell + label);
let body = bg === 'checker'
  ? `<defs><pattern id="c" width="16" height="16" patternUnits="userSpaceOnUse"><rect width="16" height="16" fill="#f4f4f4"/><rect width="8" height="8" fill="#dcdcdc"/><rect x="8" y="8" width="8" height="8" fill="#dcdcdc"/></pattern></defs><rect width="${W}" height="${H}" fill="url(#c)"/>`
  : `<rect width="${W}" height="${H}" fill="${bg}"/>`;
files.forEach((f, i) => {
  const x = (i % cols) * cell, y = Math.floor(i / cols) * (cell + label);
  const b64 = fs.readFileSync(f).toString('base64');
  body += `<image href="data:image/png;base64,${b64}" x="${x + 4}" y="${y + 4}" width="${cell - 8}" height="${cell - 8}" preserveAspectRatio="xMidYMid meet"/>`;
  body += `<text x="${x + cell / 2}" y="${y + cell + label - 3}" font-size="11" text-anchor="middle" font-family="sans-serif" fill="#333">${path.basename(f, '.png')}</text>`;
});
const svg = `<svg xmlns="http://www.w3.org/2000/svg" width="${W}" height="${H}">${body}</svg>`;
fs.writeFileSync(out, new Resvg(svg, { font: { loadSystemFonts: true } }).render().asPng());
