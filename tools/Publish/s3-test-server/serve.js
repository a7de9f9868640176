'use strict';
// The S3-compatible server the publishing tests upload to: loopback only, on a port the system picks.
// usage: node serve.js DIRECTORY BUCKET...   prints {"port":N} once listening; stops when its standard input closes.
const S3rver = require('s3rver');

const [directory, ...buckets] = process.argv.slice(2);
if (!directory) {
  console.error('usage: node serve.js DIRECTORY BUCKET...');
  process.exit(2);
}

const server = new S3rver({
  address: '127.0.0.1',
  port: 0,
  directory,
  silent: true,
  configureBuckets: buckets.map(name => ({ name })),
});

server.run().then(
  address => console.log(JSON.stringify({ port: address.port })),
  error => {
    console.error('s3 test server: ' + error.message);
    process.exit(1);
  },
);

process.stdin.on('end', () => {
  const closing = server.close();
  // Clients keep their connections open; they need not hold the stop.
  server.httpServer.closeAllConnections();
  closing.finally(() => process.exit(0));
});
process.stdin.resume();
