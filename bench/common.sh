# Helpers the bench scripts share; source it from a script run at the repository root.

# A port nothing listens on now: free_port STREAM (TCP) or free_port DGRAM (UDP).
free_port() { python3 -c "import socket; s = socket.socket(socket.AF_INET, socket.SOCK_$1); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])"; }
# Every line a process prints, with the wall-clock time it was read at.
stamped() { while IFS= read -r line; do printf '%s %s\n' "$(date +%s.%N)" "$line"; done; }
now() { date +%s.%N; }
# Starts `$zest serve` on free ports with its log in DIR/serve.log, and any further serve options: sets
# http_port, relay_port, services (the HTTP address) and serve (its pid).
start_services() {
  services_log_dir=$1; shift
  http_port=$(free_port STREAM)
  relay_port=$(free_port DGRAM)
  services=http://127.0.0.1:$http_port
  $zest serve --http-port "$http_port" --relay-port "$relay_port" "$@" >"$services_log_dir/serve.log" 2>&1 &
  serve=$!
}
