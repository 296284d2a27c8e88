// Times earcut on the outlines the benchmark wrote: node time-earcut.mjs outlines.json
// Prints one JSON object: outline name -> median milliseconds per triangulation.
import earcut from 'earcut';
import { readFileSync } from 'node:fs';

const outlines = JSON.parse(readFileSync(process.argv[2], 'utf8'));
const result = {};
for (const [name, flat] of Object.entries(outlines)) {
  const coords = Float64Array.from(flat);
  const runs = Math.max(5, Math.min(400, Math.round(200000 / (flat.length / 2))));
  for (let i = 0; i < 5; i++) earcut(coords);
  const times = [];
  for (let i = 0; i < runs; i++) {
    const t0 = process.hrtime.bigint();
    earcut(coords);
    times.push(Number(process.hrtime.bigint() - t0) / 1e6);
  }
  times.sort((a, b) => a - b);
  result[name] = times[Math.floor(times.length / 2)];
}
console.log(JSON.stringify(result));
